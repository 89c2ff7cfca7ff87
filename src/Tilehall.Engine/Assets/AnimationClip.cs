using System.Globalization;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets;

/// <summary>
/// An animation: sprite frames and named events on a time line of <see cref="Length"/> seconds, played once or looped
/// (by the legacy <c>Animation</c> component and by the states of an <see cref="AnimatorController"/>). Read from "*.anim.json":
/// <c>{"length": 1.0, "loop": true, "frames": [{"time": 0, "sprite": name}], "events": [{"time": 0.5, "function": "OnPutEnd", "string": "", "float": 0, "int": 0}]}</c>;
/// without "length" the clip ends at its last frame or event. Every event lies within 0..<see cref="Length"/>.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Longest clip accepted, in seconds (a day): keeps later arithmetic on times well inside float range.</summary>
    public const float MaxLength = 86_400f;

    private readonly AnimationEvent[] _events;

    public AnimationClip(float length, bool loop, IEnumerable<SpriteFrame>? frames = null, IEnumerable<AnimationEvent>? events = null, string name = "")
    {
        if (LengthProblem(length) is { } badLength) throw new ArgumentOutOfRangeException(nameof(length), length, badLength);
        var list = events?.ToArray() ?? [];
        foreach (var e in list)
            if (EventProblem(e, length) is { } badEvent) throw new ArgumentException(badEvent, nameof(events));
        Length = length;
        Loop = loop;
        Frames = (frames ?? []).OrderBy(f => f.Time).ToArray();
        _events = list.OrderBy(e => e.Time).ToArray();   // stable: events at the same time keep their order
        Name = name;
    }

    /// <summary>Seconds, from 0 to <see cref="MaxLength"/>.</summary>
    public float Length { get; }

    /// <summary>Whether playback wraps at the end (a zero-length clip never does).</summary>
    public bool Loop { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<SpriteFrame> Frames { get; }

    /// <summary>In time order; events at the same time keep the order they were given in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The sprite shown at <paramref name="time"/> seconds after the start (wrapped when looping, held at the end otherwise).</summary>
    public Sprite? SpriteAt(float time)
    {
        if (Frames.Count == 0) return null;
        float t = Loop && Length > 0 ? time % Length : Math.Min(time, Length);
        if (t < 0) t += Loop ? Length : -t;
        Sprite? shown = Frames[0].Sprite;
        foreach (var f in Frames)
        {
            if (f.Time > t) break;
            shown = f.Sprite;
        }
        return shown;
    }

    /// <summary>Reads a clip file; sprite names go through <paramref name="resolver"/>. A bad file throws <see cref="AssetDecodeException"/>.</summary>
    public static AnimationClip FromJson(byte[] utf8, string name, IAssetResolver resolver)
    {
        var json = new AssetJsonReader(name);
        var root = json.ParseObject(utf8, "length", "loop", "frames", "events");
        var frames = new List<SpriteFrame>();
        foreach (var f in json.List(root, "frames"))
        {
            json.Object(f, "a frame", "time", "sprite");
            frames.Add(new SpriteFrame(Time(json, f), json.Resolve<Sprite>(resolver, f, json.String(f, "sprite"))));
        }
        var events = new List<(AnimationEvent Event, JsonNode At)>();
        foreach (var e in json.List(root, "events"))
        {
            json.Object(e, "an event", "time", "function", "string", "float", "int");
            var s = e["string"];
            if (s is not null && s.Kind != System.Text.Json.JsonValueKind.String) throw json.Fail(s, "\"string\" must be a string");
            events.Add((new AnimationEvent(Time(json, e), json.String(e, "function"), s?.Text ?? "",
                json.OptFloat(e, "float") ?? 0f, json.OptInt(e, "int") ?? 0), e));
        }
        float end = Math.Max(frames.Count > 0 ? frames.Max(f => f.Time) : 0f, events.Count > 0 ? events.Max(e => e.Event.Time) : 0f);
        float length = json.OptFloat(root, "length") ?? end;
        if (LengthProblem(length) is { } badLength) throw json.Fail(root["length"] ?? root, badLength);
        foreach (var (e, at) in events)
            if (EventProblem(e, length) is { } badEvent) throw json.Fail(at, badEvent);
        return new AnimationClip(length, json.OptBool(root, "loop") ?? false, frames, events.Select(e => e.Event), name);
    }

    // One wording for clips built in code and read from files; the file reader adds the line.
    private static string? LengthProblem(float length) =>
        float.IsFinite(length) && length >= 0 && length <= MaxLength ? null
            : $"the clip's length must be from 0 to {MaxLength.ToString(CultureInfo.InvariantCulture)} seconds, not {length.ToString(CultureInfo.InvariantCulture)}";

    private static string? EventProblem(AnimationEvent e, float length)
    {
        if (string.IsNullOrEmpty(e?.FunctionName)) return "an event needs a function name";
        return float.IsFinite(e.Time) && e.Time >= 0 && e.Time <= length ? null
            : $"event '{e.FunctionName}' at {e.Time.ToString(CultureInfo.InvariantCulture)} s lies outside the clip (0 to {length.ToString(CultureInfo.InvariantCulture)} s)";
    }

    private static float Time(AssetJsonReader json, JsonNode n)
    {
        float t = json.Float(n, "time");
        return t >= 0 ? t : throw json.Fail(n, "\"time\" must not be negative");
    }
}
