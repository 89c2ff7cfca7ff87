using BenchmarkDotNet.Attributes;
using Tilehall.Lua;

namespace Tilehall.Bench;

/// <summary>
/// What the time budget costs the per-frame path: "Update" forwarded to N tables through typed callables with no
/// budget and with the default 5 s (its watchdog running), beside the raw KeraLua floor and the call counting alone
/// (the two field writes every host → Lua call now makes), all in one run.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ScriptBudgetBench*'
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class ScriptBudgetBench
{
    private const int N = 10_000;
    private const string Script = """
        tables = {}
        for i = 1, 10000 do tables[i] = { n = 0, Update = function(self) self.n = self.n + 1 end } end
        """;

    private LuaEnv _plain = null!, _budgeted = null!;
    private (LuaTable[] Tables, BenchCallbackDelegate[] Updates) _plainCalls, _budgetedCalls;
    private RawUpdateFloor _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LuaEnv(new LuaSurface());
        _budgeted = new LuaEnv(new LuaSurface()) { ScriptBudget = TimeSpan.FromSeconds(5) };
        _plainCalls = Bind(_plain);
        _budgetedCalls = Bind(_budgeted);
        _raw = new RawUpdateFloor(Script, "tables", N);
    }

    private static (LuaTable[], BenchCallbackDelegate[]) Bind(LuaEnv env)
    {
        env.DoString(Script, "bench");
        var all = env.GetGlobal<LuaTable>("tables")!;
        var tables = new LuaTable[N];
        var updates = new BenchCallbackDelegate[N];
        for (int i = 0; i < N; i++)
        {
            tables[i] = all.Get<LuaTable>(i + 1)!;
            updates[i] = tables[i].Get<BenchCallbackDelegate>("Update")!;
        }
        return (tables, updates);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainCalls = default;
        _budgetedCalls = default;
        _plain.Dispose();
        _budgeted.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void RawKeraLua() => _raw.CallAll();

    [Benchmark(OperationsPerInvoke = N)]
    public void TypedCallables_NoBudget() => CallAll(_plainCalls);

    [Benchmark(OperationsPerInvoke = N)]
    public void TypedCallables_Budget5s() => CallAll(_budgetedCalls);

    [Benchmark(OperationsPerInvoke = N)]
    public void CallCountingOnly()
    {
        var env = _budgeted;
        for (int i = 0; i < N; i++)
        {
            env.EnterCall();
            env.LeaveCall();
        }
    }

    private static void CallAll((LuaTable[] Tables, BenchCallbackDelegate[] Updates) calls)
    {
        var (tables, updates) = calls;
        for (int i = 0; i < updates.Length; i++) updates[i](tables[i]);
    }
}
