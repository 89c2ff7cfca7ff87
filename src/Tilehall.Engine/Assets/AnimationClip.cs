using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets;

/// <summary>
/// A sprite animation: frames and events on a time line of <see cref="Length"/> seconds, played once or looped.
/// Read from "*.anim.json":
/// <c>{"length": 1.0, "loop": true, "frames": [{"time": 0, "sprite": name}], "events": [{"time": 0.5, "function": "OnHit", "string": "", "float": 0, "int": 0}]}</c>;
/// without "length" the clip ends at its last frame or event.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(float length, bool loop, IEnumerable<SpriteFrame>? frames = null, IEnumerable<AnimationEvent>? events = null, string name = "")
    {
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), $"a clip length of {length}");
        Length = length;
        Loop = loop;
        Frames = (frames ?? []).OrderBy(f => f.Time).ToArray();
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
        Name = name;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>In time order.</summary>
    public IReadOnlyList<SpriteFrame> Frames { get; }
    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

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
        var events = new List<AnimationEvent>();
        foreach (var e in json.List(root, "events"))
        {
            json.Object(e, "an event", "time", "function", "string", "float", "int");
            var s = e["string"];
            if (s is not null && s.Kind != System.Text.Json.JsonValueKind.String) throw json.Fail(s, "\"string\" must be a string");
            events.Add(new AnimationEvent(Time(json, e), json.String(e, "function"), s?.Text ?? "",
                json.OptFloat(e, "float") ?? 0f, json.OptInt(e, "int") ?? 0));
        }
        float end = Math.Max(frames.Count > 0 ? frames.Max(f => f.Time) : 0f, events.Count > 0 ? events.Max(e => e.Time) : 0f);
        float length = json.OptFloat(root, "length") ?? end;
        if (length < 0) throw json.Fail(root["length"]!, "\"length\" must not be negative");
        return new AnimationClip(length, json.OptBool(root, "loop") ?? false, frames, events, name);
    }

    private static float Time(AssetJsonReader json, Scenes.JsonNode n)
    {
        float t = json.Float(n, "time");
        return t >= 0 ? t : throw json.Fail(n, "\"time\" must not be negative");
    }
}
