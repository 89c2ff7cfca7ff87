using System.Globalization;
using System.Text.Json;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// Strict reading of the JSON asset files (materials, clips, controllers, sprite sheets, bundle lists): unknown keys and
/// values of the wrong type are errors that name the file and the line.
/// </summary>
internal sealed class AssetJsonReader(string source)
{
    public string Source => source;

    /// <summary>Parses <paramref name="utf8"/>, which must hold one JSON object using only <paramref name="allowedKeys"/>.</summary>
    public JsonNode ParseObject(byte[] utf8, params string[] allowedKeys)
    {
        JsonNode root;
        try { root = JsonNode.Parse(utf8); }
        catch (JsonException ex) { throw new AssetDecodeException($"{source}: bad JSON: {ex.Message}", ex); }
        catch (InvalidOperationException ex) { throw new AssetDecodeException($"{source}: bad JSON text: {ex.Message}", ex); }
        if (root.Kind != JsonValueKind.Object) throw Fail(root, $"expected a JSON object, found {root.KindName}");
        CheckKeys(root, allowedKeys);
        return root;
    }

    public JsonNode Object(JsonNode n, string what, params string[] allowedKeys)
    {
        if (n.Kind != JsonValueKind.Object) throw Fail(n, $"{what} must be an object, found {n.KindName}");
        CheckKeys(n, allowedKeys);
        return n;
    }

    public void CheckKeys(JsonNode obj, string[] allowed)
    {
        foreach (var (key, value) in obj.Properties!)
            if (Array.IndexOf(allowed, key) < 0) throw Fail(value, $"unknown key \"{key}\"");
    }

    public string String(JsonNode obj, string key) =>
        OptString(obj, key) ?? throw Fail(obj, $"\"{key}\" is required");

    public string? OptString(JsonNode obj, string key)
    {
        var n = obj[key];
        if (n is null) return null;
        if (n.Kind != JsonValueKind.String || string.IsNullOrEmpty(n.Text)) throw Fail(n, $"\"{key}\" must be a non-empty string");
        return n.Text;
    }

    public float Float(JsonNode obj, string key) =>
        OptFloat(obj, key) ?? throw Fail(obj, $"\"{key}\" is required");

    public float? OptFloat(JsonNode obj, string key) => obj[key] is { } n ? Number(n, $"\"{key}\"") : null;

    public float Number(JsonNode n, string what)
    {
        if (n.Kind != JsonValueKind.Number || !float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Fail(n, $"{what} must be a number, found {n.KindName}");
        return v;
    }

    public int? OptInt(JsonNode obj, string key)
    {
        if (obj[key] is not { } n) return null;
        if (n.Kind != JsonValueKind.Number || !int.TryParse(n.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw Fail(n, $"\"{key}\" must be a whole number");
        return v;
    }

    public bool? OptBool(JsonNode obj, string key)
    {
        if (obj[key] is not { } n) return null;
        return n.Kind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(n, $"\"{key}\" must be true or false, found {n.KindName}"),
        };
    }

    /// <summary>The list under <paramref name="key"/>, empty when absent.</summary>
    public List<JsonNode> List(JsonNode obj, string key)
    {
        if (obj[key] is not { } n) return [];
        if (n.Kind != JsonValueKind.Array) throw Fail(n, $"\"{key}\" must be a list, found {n.KindName}");
        return n.Items!;
    }

    /// <summary>The members of the object under <paramref name="key"/>, empty when absent.</summary>
    public List<KeyValuePair<string, JsonNode>> Members(JsonNode obj, string key)
    {
        if (obj[key] is not { } n) return [];
        if (n.Kind != JsonValueKind.Object) throw Fail(n, $"\"{key}\" must be an object, found {n.KindName}");
        return n.Properties!;
    }

    public string[] Strings(JsonNode obj, string key)
    {
        var items = List(obj, key);
        var result = new string[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Kind != JsonValueKind.String || string.IsNullOrEmpty(items[i].Text))
                throw Fail(items[i], $"\"{key}\" must list non-empty strings");
            result[i] = items[i].Text!;
        }
        return result;
    }

    /// <summary>The list of exactly <paramref name="count"/> numbers under <paramref name="key"/>, or null when absent.</summary>
    public float[]? OptNumbers(JsonNode obj, string key, int count)
    {
        if (obj[key] is not { } n) return null;
        if (n.Kind != JsonValueKind.Array || n.Items!.Count != count) throw Fail(n, $"\"{key}\" must be a list of {count} numbers");
        var v = new float[count];
        for (int i = 0; i < count; i++) v[i] = Number(n.Items[i], $"\"{key}\"[{i}]");
        return v;
    }

    /// <summary>The asset a file names, through <paramref name="resolver"/>; a missing one is logged and gives null.</summary>
    public T? Resolve<T>(IAssetResolver resolver, JsonNode at, string name) where T : Asset =>
        (T?)Resolve(resolver, at, name, typeof(T));

    /// <summary>The asset of class <paramref name="type"/> a file names, through <paramref name="resolver"/>; a missing one is logged and gives null.</summary>
    public Asset? Resolve(IAssetResolver resolver, JsonNode at, string name, Type type)
    {
        var asset = resolver.Resolve(name, type);
        if (type.IsInstanceOfType(asset)) return asset;
        EngineLog.Warning($"{source}:{at.Line}: {type.Name} '{name}' " + (asset is null ? "not found" : $"is a {asset.GetType().Name}") + "; left empty");
        return null;
    }

    public AssetDecodeException Fail(JsonNode at, string problem) => new($"{source}:{at.Line}: {problem}");
}
