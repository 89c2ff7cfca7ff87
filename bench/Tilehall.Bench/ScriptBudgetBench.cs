using BenchmarkDotNet.Attributes;
using Tilehall.Lua;

namespace Tilehall.Bench;

/// <summary>
/// What the time budget costs the per-frame path, in one run: "Update" forwarded to N tables through typed callables
/// in an environment with no budget and with the default 5 s (its watchdog running), beside the raw KeraLua floor;
/// and the call counting alone (the two field writes every host → Lua call makes, budget or not) against the same
/// loop without it, so that their difference is the counting's cost per call.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ScriptBudgetBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class ScriptBudgetBench
{
    private const int N = 10_000;
    private const string Script = """
        tables = {}
        for i = 1, 10000 do tables[i] = { n = 0, Update = function(self) self.n = self.n + 1 end } end
        """;

    private LuaEnv _env = null!;
    private LuaTable[] _tables = null!;
    private BenchCallbackDelegate[] _updates = null!;
    private RawUpdateFloor _raw = null!;
    private int[] _sink = new int[N];

    [Params(false, true)]
    public bool Budget { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new LuaSurface()) { ScriptBudget = Budget ? TimeSpan.FromSeconds(5) : null };
        _env.DoString(Script, "bench");
        var all = _env.GetGlobal<LuaTable>("tables")!;
        _tables = new LuaTable[N];
        _updates = new BenchCallbackDelegate[N];
        for (int i = 0; i < N; i++)
        {
            _tables[i] = all.Get<LuaTable>(i + 1)!;
            _updates[i] = _tables[i].Get<BenchCallbackDelegate>("Update")!;
        }
        _raw = new RawUpdateFloor(Script, "tables", N);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _updates = null!;
        _tables = null!;
        _env.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void RawKeraLua() => _raw.CallAll();

    [Benchmark(OperationsPerInvoke = N)]
    public void TypedCallables()
    {
        var updates = _updates;
        var tables = _tables;
        for (int i = 0; i < updates.Length; i++) updates[i](tables[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void LoopWithCallCounting()
    {
        var env = _env;
        var sink = _sink;
        for (int i = 0; i < sink.Length; i++)
        {
            env.EnterCall();
            sink[i]++;
            env.LeaveCall();
        }
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void LoopAlone()
    {
        var sink = _sink;
        for (int i = 0; i < sink.Length; i++) sink[i]++;
    }
}
