using System.Numerics;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Assets;

/// <summary>
/// Named sprites cut from one texture. Described by a sidecar "&lt;name&gt;.sprites.json" beside "&lt;name&gt;.png":
/// <c>{"pixelsPerUnit": 100, "sprites": [{"name": "coin", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t]}]}</c>,
/// rectangles in texture pixels from the top-left corner. A sprite of a sheet is named "&lt;sheet&gt;/&lt;sprite&gt;" where
/// assets are looked up by name.
/// </summary>
public sealed class SpriteSheet : Asset
{
    private readonly Dictionary<string, Sprite> _byName;

    public SpriteSheet(Texture2D texture, IReadOnlyList<Sprite> sprites, string name = "")
    {
        Texture = texture;
        Sprites = sprites;
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
            if (!_byName.TryAdd(s.Name, s)) throw new ArgumentException($"two sprites named '{s.Name}'", nameof(sprites));
        Name = name;
    }

    public Texture2D Texture { get; }

    /// <summary>In file order.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Cuts <paramref name="texture"/> as the sidecar <paramref name="utf8"/> says. A bad sidecar throws <see cref="AssetDecodeException"/>.</summary>
    public static SpriteSheet FromJson(byte[] utf8, Texture2D texture, string name)
    {
        var json = new AssetJsonReader(name);
        var root = json.ParseObject(utf8, "pixelsPerUnit", "sprites");
        float ppu = json.OptFloat(root, "pixelsPerUnit") ?? 100f;
        if (ppu <= 0) throw json.Fail(root, "\"pixelsPerUnit\" must be positive");
        var sprites = new List<Sprite>();
        foreach (var s in json.List(root, "sprites"))
        {
            json.Object(s, "a sprite", "name", "rect", "pivot", "border");
            string spriteName = json.String(s, "name");
            if (spriteName.Contains('/')) throw json.Fail(s, $"sprite name '{spriteName}' holds a '/'");
            if (sprites.Any(x => x.Name == spriteName)) throw json.Fail(s, $"two sprites named '{spriteName}'");
            var r = json.OptNumbers(s, "rect", 4) ?? throw json.Fail(s, "\"rect\" is required");
            if (r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
                throw json.Fail(s, $"sprite '{spriteName}': rect [{string.Join(", ", r)}] is not inside the {texture.Width}x{texture.Height} texture");
            var p = json.OptNumbers(s, "pivot", 2);
            var b = json.OptNumbers(s, "border", 4);
            if (b is not null && (b.Any(v => v < 0) || b[0] + b[2] > r[2] || b[1] + b[3] > r[3]))
                throw json.Fail(s, $"sprite '{spriteName}': borders [{string.Join(", ", b)}] do not fit its rect");
            sprites.Add(new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), p is null ? null : new Vector2(p[0], p[1]),
                b is null ? default : new Vector4(b[0], b[1], b[2], b[3]), ppu) { Name = spriteName });
        }
        return new SpriteSheet(texture, sprites, name);
    }
}
