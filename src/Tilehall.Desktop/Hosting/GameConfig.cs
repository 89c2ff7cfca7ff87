using System.Text.Json;

namespace Tilehall.Desktop.Hosting;

/// <summary>A game folder's optional game.json: first scene, window title and size, what scripts may reach
/// ("scriptAccess": "confined", the default, or "full" for Lua's stock libraries), how long one call into them
/// may run ("scriptBudget", seconds), the game's version and the public key its hot updates must be signed with
/// ("updateKey", base64; none turns updates off).</summary>
public sealed record GameConfig(string FirstScene, string Title, int Width, int Height)
{
    /// <summary>"console": true puts the in-game console, with its Lua prompt, in every scene of a built game too.</summary>
    public bool Console { get; init; }

    public static readonly GameConfig Default = new("Boot", "Tilehall", 1280, 720);

    public bool FullScriptAccess { get; init; }

    public TimeSpan ScriptBudget { get; init; } = ScriptLimits.DefaultBudget;
    public Version Version { get; init; } = new(1, 0, 0);
    public string? UpdateKey { get; init; }

    public static GameConfig Read(string gameDir)
    {
        string path = Path.Combine(gameDir, "game.json");
        if (!File.Exists(path)) return Default;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GameStartException($"{path}: expected a JSON object");
            return new GameConfig(
                Text(root, "firstScene") ?? Default.FirstScene,
                Text(root, "title") ?? Default.Title,
                Number(root, "width") ?? Default.Width,
                Number(root, "height") ?? Default.Height)
            {
                Console = Flag(root, "console") ?? false,
                FullScriptAccess = Text(root, "scriptAccess") switch
                {
                    null or "confined" => false,
                    "full" => true,
                    _ => throw new GameStartException($"{path}: \"scriptAccess\" must be \"confined\" or \"full\""),
                },
                ScriptBudget = Seconds(root, "scriptBudget") ?? Default.ScriptBudget,
                Version = Text(root, "version") is { } v ? ParseVersion(v) : Default.Version,
                UpdateKey = Text(root, "updateKey"),
            };
        }
        catch (JsonException ex)
        {
            throw new GameStartException($"{path}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");
        }

        string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v)
            ? v.ValueKind == JsonValueKind.String ? TextOf(v, name) : throw new GameStartException($"{path}: \"{name}\" must be a string")
            : null;

        // A string escape of half a surrogate pair parses as JSON but is no text.
        string TextOf(JsonElement v, string name)
        {
            try { return v.GetString()!; }
            catch (InvalidOperationException) { throw new GameStartException($"{path}: \"{name}\" is not valid text"); }
        }

        TimeSpan? Seconds(JsonElement e, string name) => e.TryGetProperty(name, out var v)
            ? v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double s) && s > 0 && s < TimeSpan.MaxValue.TotalSeconds ? TimeSpan.FromSeconds(s)
                : throw new GameStartException($"{path}: \"{name}\" must be a number of seconds above 0")
            : null;

        bool? Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v)
            ? v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new GameStartException($"{path}: \"{name}\" must be true or false")
            : null;
        Version ParseVersion(string text)
        {
            try { return UpdateManifest.ParseVersion(text); }
            catch (UpdateException ex) { throw new GameStartException($"{path}: \"version\": {ex.Message}"); }
        }

        int? Number(JsonElement e, string name) => e.TryGetProperty(name, out var v)
            ? v.TryGetInt32(out int n) && n >= 64 ? n : throw new GameStartException($"{path}: \"{name}\" must be a whole number of at least 64")
            : null;
    }
}
