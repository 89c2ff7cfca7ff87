using BenchmarkDotNet.Attributes;
using Tilehall.Lua;

namespace Tilehall.Bench;

/// <summary>
/// What a <see cref="LuaCallList"/> range costs against one typed call a function, per function called, for ranges
/// of <see cref="RangeLength"/> slots: where handing neighbouring script updates over together starts to pay.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*LuaCallListBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class LuaCallListBench
{
    private const int N = 4096;

    private LuaEnv _env = null!;
    private LuaCallList _list = null!;
    private Action<LuaTable>[] _updates = null!;
    private LuaTable[] _selfs = null!;

    [Params(1, 2, 4, 5, 6, 8, 64)]
    public int RangeLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new LuaSurface());
        _env.DoString($$"""
            local Counter = {}
            Counter.__index = Counter
            function Counter:Update() self.n = self.n + 1 end
            counters = {}
            for i = 1, {{N}} do counters[i] = setmetatable({ n = 0 }, Counter) end
            """);
        var counters = _env.GetGlobal<LuaTable>("counters")!;
        _list = new LuaCallList(_env);
        _updates = new Action<LuaTable>[N];
        _selfs = new LuaTable[N];
        for (int i = 0; i < N; i++)
        {
            _selfs[i] = counters.Get<LuaTable>(i + 1)!;
            _updates[i] = _selfs[i].Get<Action<LuaTable>>("Update")!;
            _list.Set(i, _updates[i], _selfs[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The environment closes only once no typed callable into it is reachable.
        _updates = null!;
        _list = null!;
        _env.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void OneCallEach()
    {
        for (int i = 0; i < N; i++) _updates[i](_selfs[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void RangesOfRun()
    {
        for (int i = 0; i < N; i += RangeLength) _list.Call(i, i + RangeLength, out _);
    }
}
