using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Tilehall.Bench;

/// <summary>
/// What the time budget costs the per-frame path, in one run: the "Update" forwarding of
/// <see cref="LuaUpdateForwardingBench"/> (typed callables beside the raw KeraLua floor) in an environment with no
/// budget and with the default 5 s (its watchdog running); and the call counting alone (what every host → Lua call
/// does, budget or not) against the same loop without it (that group's floor), so that their difference is the
/// counting's cost per call. The stable job and the memory columns come from the suite it extends.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ScriptBudgetBench*'
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ScriptBudgetBench : LuaUpdateForwardingBench
{
    private const int N = 10_000;
    private readonly int[] _sink = new int[N];

    [Params(false, true)]
    public bool WithBudget { get; set; }

    protected override TimeSpan? Budget => WithBudget ? TimeSpan.FromSeconds(5) : null;

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("counting")]
    public void LoopWithCallCounting()
    {
        var env = Env;
        var sink = _sink;
        for (int i = 0; i < sink.Length; i++)
        {
            env.EnterCall();
            sink[i]++;
            env.LeaveCall();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("counting")]
    public void LoopAlone()
    {
        var sink = _sink;
        for (int i = 0; i < sink.Length; i++) sink[i]++;
    }
}
