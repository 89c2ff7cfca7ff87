using System.Numerics;
using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Gestures;

/// <summary>
/// The state of finger 0 in the current frame, read from the pointer at most once per frame by whichever detector
/// asks first; a new engine loop starts from a lifted finger. Main thread only.
/// </summary>
internal static class FingerTracker
{
    public const int Finger = 0;

    private static EngineLoop? s_loop;
    private static int s_frame = -1;

    public static bool Down { get; private set; }
    public static bool WentDown { get; private set; }
    public static bool WentUp { get; private set; }

    /// <summary>The global touch filter refused the touch in progress (or the one that ended this frame).</summary>
    public static bool Filtered { get; private set; }

    public static Vector2 Position { get; private set; }
    public static Vector2 PreviousPosition { get; private set; }
    public static Vector2 StartPosition { get; private set; }

    /// <summary>Unscaled time at which the touch began.</summary>
    public static float StartTime { get; private set; }

    /// <summary>Farthest the finger has been from where it went down, in pixels, during this touch.</summary>
    public static float MaxDistance { get; private set; }

    /// <summary>The pointer moves with no button held (a mouse hovering).</summary>
    public static bool Hovering { get; private set; }
    public static bool WasHovering { get; private set; }

    public static void Sample()
    {
        var loop = EngineLoop.Current;
        if (ReferenceEquals(loop, s_loop) && s_frame == Time.frameCount) return;
        if (!ReferenceEquals(loop, s_loop)) { Down = false; Hovering = false; Filtered = false; Position = Input.Input.PointerPosition; }
        s_loop = loop;
        s_frame = Time.frameCount;

        bool wasDown = Down;
        PreviousPosition = Position;
        Position = Input.Input.PointerPosition;
        Down = Input.Input.GetPointerButton(0);
        WentDown = Down && !wasDown;
        WentUp = !Down && wasDown;
        WasHovering = Hovering;
        Hovering = !Down && (Hovering || Position != PreviousPosition);

        if (WentDown)
        {
            StartPosition = Position;
            StartTime = Time.unscaledTime;
            MaxDistance = 0;
            Filtered = false;
            // Last, so that a filter that throws leaves a consistent state behind (the touch then counts as let through).
            if (FingerGestures.GlobalTouchFilter is { } filter) Filtered = !filter(Finger, Position);
        }
        if (Down || WentUp) MaxDistance = Math.Max(MaxDistance, Vector2.Distance(Position, StartPosition));
    }

    /// <summary>Whether detectors see the finger this frame: down, moving or just lifted, and not filtered out.</summary>
    public static bool Visible => (Down || WentUp) && !Filtered;
}
