using System.Diagnostics;

namespace Tarn;

/// <summary>
/// Time spent in scripts' lifecycle functions, per script-bound component class and script module, and messages received
/// from the game server; for the profiler of a developer run. Main thread only.
/// <para>Timing every "Update" would cost two clock reads per component per frame, close to what a small Update itself
/// costs. So "Update" is sampled: every call counts <see cref="Countdown"/> down (on or off, that decrement is all it
/// costs), and the call that reaches zero is timed and stands for the calls since the last sample. Gaps are drawn at
/// random around a mean that keeps about <see cref="SamplesPerFrame"/> samples a frame, so components called in a fixed
/// order are all equally likely to be picked, whatever their number. "Start" runs once per component, so it is always
/// timed while the profiler is on.</para>
/// </summary>
internal static class ScriptProfiler
{
    /// <summary>Timed calls per frame: enough for steady shares over a second at 60 frames, few enough that the
    /// clock reads stay far below 2 % of a frame of a thousand small components.</summary>
    public const int SamplesPerFrame = 8;

    private static readonly Dictionary<(Type Component, string Module), int> s_slots = new();
    private static readonly List<(Type Component, string Module)> s_keys = new();
    private static long[] s_ticks = new long[64];

    private static bool s_enabled;
    private static int s_gap = int.MaxValue, s_meanGap = 1;
    private static long s_calls, s_callsAtFrame;
    private static uint s_random = 2463534242;
    private static long s_clockCost;

    /// <summary>Sampled calls left until the next timed one; when it reaches zero, call <see cref="NextSample"/>.</summary>
    public static int Countdown = int.MaxValue;

    /// <summary>Messages the game-server channel handed to the scripts since the last <see cref="TakeMessages"/>.</summary>
    private static int s_messages;

    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            if (value == s_enabled) return;
            s_enabled = value;
            if (value && s_clockCost == 0) s_clockCost = MeasureClockCost();
            // On: the first call is timed, and the gaps are sized once a frame has been counted. Off: no call is.
            s_calls = s_callsAtFrame = 0;
            s_meanGap = 1;
            s_gap = Countdown = value ? 1 : int.MaxValue;
        }
    }

    /// <summary>Called when <see cref="Countdown"/> reached zero: returns how many calls the one about to be timed stands
    /// for (0 when the profiler is off), and starts the next gap.</summary>
    public static int NextSample()
    {
        if (!s_enabled)
        {
            Countdown = int.MaxValue;
            return 0;
        }
        int weight = s_gap;
        s_calls += weight;
        s_gap = Countdown = DrawGap();
        return weight;
    }

    /// <summary>Once a frame, before it runs: sizes the gaps by the number of sampled calls the last frame made.</summary>
    public static void BeginFrame()
    {
        if (!s_enabled) return;
        long calls = s_calls + s_gap - Countdown;
        long lastFrame = calls - s_callsAtFrame;
        s_callsAtFrame = calls;
        s_meanGap = (int)Math.Clamp(lastFrame / SamplesPerFrame, 1, 1 << 20);
    }

    /// <summary>Adds the time since <paramref name="start"/> (a <see cref="Stopwatch"/> timestamp), less the clock's own
    /// cost, <paramref name="weight"/> times to the component's slot, made on its first call.</summary>
    public static void Add(ref int slot, LuaComponent component, long start, int weight)
    {
        long elapsed = Stopwatch.GetTimestamp() - start - s_clockCost;
        if (slot == 0) slot = SlotOf(component.GetType(), component.luaScriptName);
        if (elapsed > 0) s_ticks[slot - 1] += elapsed * weight;
    }

    public static void CountMessage()
    {
        if (s_enabled) s_messages++;
    }

    public static int TakeMessages()
    {
        int n = s_messages;
        s_messages = 0;
        return n;
    }

    /// <summary>Hands every slot's time since the last call (in seconds) to <paramref name="into"/>, and starts again from zero.</summary>
    public static void TakeTimes(List<(string Component, string Module, double Seconds)> into)
    {
        into.Clear();
        for (int i = 0; i < s_keys.Count; i++)
        {
            if (s_ticks[i] == 0) continue;
            into.Add((s_keys[i].Component.Name, s_keys[i].Module, s_ticks[i] / (double)Stopwatch.Frequency));
            s_ticks[i] = 0;
        }
    }

    // Uniform in 1 .. 2·mean−1: its mean is the mean gap, and every phase of a fixed call order is reached.
    private static int DrawGap()
    {
        if (s_meanGap == 1) return 1;
        s_random ^= s_random << 13;
        s_random ^= s_random >> 17;
        s_random ^= s_random << 5;
        return 1 + (int)(s_random % (uint)(2 * s_meanGap - 1));
    }

    // What two back-to-back clock reads measure: the part of every timed call that is the clock, not the script.
    private static long MeasureClockCost()
    {
        long least = long.MaxValue;
        for (int i = 0; i < 256; i++)
        {
            long a = Stopwatch.GetTimestamp();
            least = Math.Min(least, Stopwatch.GetTimestamp() - a);
        }
        return least;
    }

    private static int SlotOf(Type component, string module)
    {
        if (!s_slots.TryGetValue((component, module), out int slot))
        {
            s_keys.Add((component, module));
            slot = s_keys.Count;
            s_slots[(component, module)] = slot;
            if (s_ticks.Length < slot) Array.Resize(ref s_ticks, slot * 2);
        }
        return slot;
    }
}
