namespace Tilehall.Engine.Loop;

/// <summary>
/// Frame clock of the current engine loop. The lower-camel names are the ones scripts see.
/// Game time advances by the frame's duration times <see cref="timeScale"/>; unscaled time by the duration.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public static class Time
{
    private static double s_time;
    private static double s_unscaledTime;

    /// <summary>Game time in seconds since the loop started (stands still while <see cref="timeScale"/> is 0).</summary>
    public static float time => (float)s_time;

    /// <summary>Game-time duration of the current frame.</summary>
    public static float deltaTime { get; private set; }

    public static float unscaledTime => (float)s_unscaledTime;

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of game time; 0 stops it (and every wait on game time).</summary>
    public static float timeScale
    {
        get;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            field = value;
        }
    } = 1f;

    /// <summary>Number of the current frame: 0 before the first tick, 1 during the first.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Game time at full precision, for waits that compare against it.</summary>
    internal static double TimeAsDouble => s_time;

    internal static double UnscaledTimeAsDouble => s_unscaledTime;

    internal static void Reset()
    {
        s_time = 0;
        s_unscaledTime = 0;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        timeScale = 1f;
        frameCount = 0;
    }

    internal static void BeginFrame(float deltaSeconds)
    {
        frameCount++;
        unscaledDeltaTime = deltaSeconds;
        s_unscaledTime += deltaSeconds;
        deltaTime = deltaSeconds * timeScale;
        s_time += (double)deltaSeconds * timeScale;
    }
}
