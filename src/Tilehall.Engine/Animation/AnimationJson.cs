/*
 * Reads clip and controller JSON for one named source, turning each malformed value into an
 * AnimationAssetException. Callers parse the root first, check its keys, then pull out typed
 * values. The optional readers return null, or an empty list, for an absent key, leaving defaults
 * to the caller, while a present value of the wrong kind throws through Expect.
 */
using System.Globalization;
using System.Text.Json;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Animation;

/// <summary>Reading helpers for the animation files, every problem reported with the file and line.</summary>
internal sealed class AnimationJson(string file)
{
    public string File { get; } = file;

    public JsonNode ParseObject(byte[] utf8)
    {
        JsonNode root;
        // JsonException counts lines from 0, hence the + 1; an unknown line stays null.
        try { root = JsonNode.Parse(utf8); }
        catch (JsonException ex) { throw new AnimationAssetException(File, (int?)ex.LineNumber + 1, "not valid JSON: " + ex.Message, ex); }
        return Expect(root, JsonValueKind.Object, "the file");
    }

    public AnimationAssetException Error(JsonNode at, string problem) => new(File, at.Line, problem);

    /// <summary>
    /// Needs a node already checked to be an object. Matching is case-sensitive, so "Loop" fails
    /// where "loop" is expected.
    /// </summary>
    public void OnlyKeys(JsonNode obj, params string[] keys)
    {
        foreach (var (key, value) in obj.Properties!)
            if (Array.IndexOf(keys, key) < 0) throw Error(value, $"unknown key \"{key}\" (expected {string.Join(", ", keys.Select(k => $"\"{k}\""))})");
    }

    /// <summary>
    /// JSON has separate kinds for true and false, so asking for True accepts either.
    /// </summary>
    public JsonNode Expect(JsonNode n, JsonValueKind kind, string what) =>
        n.Kind == kind || kind == JsonValueKind.True && n.Kind == JsonValueKind.False ? n
            : throw Error(n, $"{what} must be {KindName(kind)}, found {n.KindName}");

    public string? String(JsonNode obj, string key, bool required)
    {
        if (obj[key] is not { } n)
            return required ? throw Error(obj, $"\"{key}\" is missing") : null;
        var text = Expect(n, JsonValueKind.String, $"\"{key}\"").Text!;
        // An optional string may be empty; only a required one is refused.
        if (required && text.Length == 0) throw Error(n, $"\"{key}\" must not be empty");
        return text;
    }

    public float? Number(JsonNode obj, string key, float min, float max)
    {
        if (obj[key] is not { } n) return null;
        Expect(n, JsonValueKind.Number, $"\"{key}\"");
        // Both bounds are inclusive. The finite check catches overflow: 1e39 parses to infinity.
        if (!float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            throw Error(n, $"\"{key}\" must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, found {n.Text}");
        return v;
    }

    /// <summary>
    /// Expect lets a false node through, and comparing its kind then yields the value.
    /// </summary>
    public bool? Bool(JsonNode obj, string key) =>
        obj[key] is { } n ? Expect(n, JsonValueKind.True, $"\"{key}\"").Kind == JsonValueKind.True : null;

    /// <summary>
    /// Elements are not checked here; callers test each one's kind.
    /// </summary>
    public List<JsonNode> List(JsonNode obj, string key) =>
        obj[key] is { } n ? Expect(n, JsonValueKind.Array, $"\"{key}\"").Items! : [];

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => "a boolean",
    };
}
