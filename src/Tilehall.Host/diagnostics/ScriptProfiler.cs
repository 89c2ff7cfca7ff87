using System.Diagnostics;

namespace Tarn;

/// <summary>
/// Time spent in scripts' lifecycle functions, per script-bound component class and script module, and messages received
/// from the game server; for the profiler of a developer run. Off by default: then a call costs one static read. Main thread only.
/// </summary>
internal static class ScriptProfiler
{
    private static readonly Dictionary<(Type Component, string Module), int> s_slots = new();
    private static readonly List<(Type Component, string Module)> s_keys = new();
    private static long[] s_ticks = new long[64];

    public static bool Enabled;

    /// <summary>Messages the game-server channel handed to the scripts since the last <see cref="TakeMessages"/>.</summary>
    private static int s_messages;

    /// <summary>Adds the time since <paramref name="start"/> (a <see cref="Stopwatch"/> timestamp) to the component's slot, made on its first call.</summary>
    public static void Add(ref int slot, LuaComponent component, long start)
    {
        long elapsed = Stopwatch.GetTimestamp() - start;
        if (slot == 0) slot = SlotOf(component.GetType(), component.luaScriptName);
        s_ticks[slot - 1] += elapsed;
    }

    public static void CountMessage()
    {
        if (Enabled) s_messages++;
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
