using System.Text.Json;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Animation;

/// <summary>
/// An animation clip as a file of the built-in resources ("*.anim.json"), or built in code:
/// <code>{ "length": 1.2, "loop": false, "events": [ { "time": 0.4, "function": "OnPutHitTable" }, { "time": 1.2, "function": "OnPutEnd", "string": "x" } ] }</code>
/// "length" is in seconds (without it the clip ends at its last event); "loop" defaults to false; each event's time
/// lies within 0..length.
/// </summary>
public sealed class AnimationClipData : Asset, IAnimationClip
{
    /// <summary>Longest clip accepted, in seconds (a day): keeps later arithmetic on times well inside float range.</summary>
    public const float MaxLength = 86_400f;

    private readonly ClipEvent[] _events;

    public AnimationClipData(string name, float length, bool loop, IEnumerable<ClipEvent>? events = null)
    {
        if (!float.IsFinite(length) || length < 0 || length > MaxLength)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"a clip's length must be from 0 to {MaxLength} seconds");
        var list = events?.ToArray() ?? [];
        foreach (var e in list)
        {
            if (!float.IsFinite(e.Time) || e.Time < 0 || e.Time > length)
                throw new ArgumentOutOfRangeException(nameof(events), e.Time, $"event '{e.FunctionName}' lies outside the clip (0..{length})");
            if (string.IsNullOrEmpty(e.FunctionName))
                throw new ArgumentException("an event needs a function name", nameof(events));
        }
        _events = list.OrderBy(e => e.Time).ToArray();   // stable: same-time events keep their order
        Name = name;
        Length = length;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipEvent> Events => _events;

    public static AnimationClipData FromFile(string path) => FromJson(File.ReadAllBytes(path), path);

    /// <summary>Reads a clip file; <paramref name="file"/> names it in errors (<see cref="AnimationAssetException"/>).</summary>
    public static AnimationClipData FromJson(byte[] utf8, string file)
    {
        var json = new AnimationJson(file);
        var root = json.ParseObject(utf8);
        json.OnlyKeys(root, "name", "length", "loop", "events");
        float? length = json.Number(root, "length", 0, MaxLength);
        var events = new List<ClipEvent>();
        foreach (var n in json.List(root, "events"))
        {
            json.Expect(n, JsonValueKind.Object, "an event");
            json.OnlyKeys(n, "time", "function", "string");
            float time = json.Number(n, "time", 0, length ?? MaxLength) ?? throw json.Error(n, "\"time\" is missing");
            events.Add(new ClipEvent(time, json.String(n, "function", required: true)!, json.String(n, "string", required: false)));
        }
        length ??= events.Count > 0 ? events.Max(e => e.Time) : 0f;
        return new AnimationClipData(json.String(root, "name", required: false) ?? "", length.Value, json.Bool(root, "loop") ?? false, events);
    }
}
