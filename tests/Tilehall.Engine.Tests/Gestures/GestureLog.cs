/*
 * Puts five gesture components on one object and writes their events as strings into one list, in
 * the order they are raised, so a test can check order across components. Each entry starts with
 * the frame count at the moment of the event.
 */
using Tilehall.Engine.Gestures;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Tests.Gestures;

/// <summary>An object carrying all five gesture components, noting "frame:what" for every event they raise.</summary>
public sealed class GestureLog
{
    public readonly List<string> Seen = new();

    public GestureLog()
    {
        var o = new SceneObject("Table");
        Tap = o.AddComponent<TapRecognizer>();
        Tap.OnGesture += g => Seen.Add($"{Time.frameCount}:tap@{g.Position.X},{g.Position.Y}");
        o.AddComponent<FingerDownDetector>().OnFingerDown += e => Seen.Add($"{Time.frameCount}:down@{e.Position.X},{e.Position.Y}");
        o.AddComponent<FingerUpDetector>().OnFingerUp += e => Seen.Add($"{Time.frameCount}:up");
        Motion = o.AddComponent<FingerMotionDetector>();
        Motion.OnFingerMove += e => Seen.Add($"{Time.frameCount}:move.{e.Phase}");
        Motion.OnFingerStationary += e => Seen.Add($"{Time.frameCount}:still.{e.Phase}");
        o.AddComponent<FingerHoverDetector>().OnFingerHover += e => Seen.Add($"{Time.frameCount}:hover.{e.Phase}");
    }

    public TapRecognizer Tap { get; }
    public FingerMotionDetector Motion { get; }

    /// <summary>
    /// Compares the part after the colon by its beginning: "12:tap@3,4" matches "tap". The query is
    /// lazy, so it sees entries added before it is enumerated.
    /// </summary>
    public IEnumerable<string> Only(string kind) => Seen.Where(s => s.Split(':')[1].StartsWith(kind, StringComparison.Ordinal));
}
