/*
 * Holds the shader name, colour and two property tables of a material, and fills them from JSON.
 * FromJson lets AssetJsonReader parse and check the text, resolves each texture name to an asset,
 * and stores the results through the same setters other callers use. The main texture is an
 * ordinary entry in the texture table.
 */
using System.Globalization;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets;

/// <summary>
/// How a renderer draws a graphic: a shader name, a main colour, and named texture and number properties.
/// Read from "*.material.json":
/// <c>{"shader": "UI/Default", "color": "#RRGGBB[AA]", "textures": {"_MainTex": asset name}, "floats": {"_Cutoff": 0.5}}</c>.
/// </summary>
public sealed class Material : Asset
{
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// A null value is allowed and differs from a missing key: after SetTexture(name, null),
    /// HasTexture is true while GetTexture returns null.
    /// </summary>
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shaderName, string name = "")
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        Name = name;
    }

    public string ShaderName { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>
    /// A live view of the table, so adding a property while enumerating it throws.
    /// </summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public void SetTexture(string property, Texture? texture) => _textures[property] = texture;

    public bool HasTexture(string property) => _textures.ContainsKey(property);

    /// <summary>
    /// Returns 0 for a property that is not set; HasFloat tells that apart from a stored 0.
    /// </summary>
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetFloat(string property, float value) => _floats[property] = value;

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    /// <summary>Reads a material file; texture names go through <paramref name="resolver"/>. A bad file throws <see cref="AssetDecodeException"/>.</summary>
    public static Material FromJson(byte[] utf8, string name, IAssetResolver resolver)
    {
        var json = new AssetJsonReader(name);
        var root = json.ParseObject(utf8, "shader", "color", "textures", "floats");
        var m = new Material(json.String(root, "shader"), name);
        // Without a "color" member the material stays white.
        if (json.OptString(root, "color") is { } colour)
            m.Color = ParseColour(colour) ?? throw json.Fail(root["color"]!, $"colour '{colour}' is not #RRGGBB or #RRGGBBAA");
        foreach (var (property, value) in json.Members(root, "textures"))
        {
            if (value.Kind != System.Text.Json.JsonValueKind.String || string.IsNullOrEmpty(value.Text))
                throw json.Fail(value, $"texture \"{property}\" must name an asset");
            m.SetTexture(property, json.Resolve<Texture>(resolver, value, value.Text));
        }
        foreach (var (property, value) in json.Members(root, "floats"))
            m.SetFloat(property, json.Number(value, $"float \"{property}\""));
        return m;
    }

    private static Color32? ParseColour(string s)
    {
        // The length counts the '#'. The hex style admits neither signs nor spaces.
        if (s.Length is not (7 or 9) || s[0] != '#' ||
            !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return null;
        // Six digits are moved up to make room for an opaque alpha: #102030 becomes 0x102030FF.
        return Color32.FromPacked(s.Length == 7 ? v << 8 | 0xFF : v);
    }
}
