/*
 * Times calls across the C#/Lua border in both directions, beside a bare KeraLua state doing
 * comparable work. The first suite calls 10,000 script functions from C#, one per table; the
 * second has Lua loops call or access host members a million times per run. In both, setup
 * compiles the scripts and fetches the Lua functions as delegates, so the benchmark methods time
 * only the calls. Cleanup drops those delegates before it disposes the environments they point
 * into.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

namespace Tilehall.Bench;

/// <summary>Host object the scripts call in the binding benchmarks.</summary>
public sealed class BenchTarget
{
    /// <summary>
    /// Nothing resets this, so the sum carries on from one benchmark invocation to the next.
    /// </summary>
    public static long Total;
    /// <summary>
    /// Changed both by Add and by direct assignment from scripts: one writeInt run leaves it at
    /// 1,000,000.
    /// </summary>
    public int Value { get; set; }
    public string Label { get; set; } = "label";
    public int Add(int n) => Value += n;
    public static long AddStatic(int n) => Total += n;
}

/// <summary>
/// The signature a script's Update is fetched as. A function read out of a table is not bound to
/// it, so the caller passes that table as self.
/// </summary>
public delegate void BenchCallbackDelegate(LuaTable self);

/// <summary>
/// Per-frame forwarding of "Update" to N script tables through typed callables, beside the raw KeraLua floor
/// (rawgeti function and table, pcall) on an identical state.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*LuaUpdateForwardingBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class LuaUpdateForwardingBench
{
    /// <summary>
    /// Must match the literal 10000 in Script, which is not interpolated: with a larger N, setup
    /// would look up tables the script never made.
    /// </summary>
    private const int N = 10_000;
    private const string Script = """
        tables = {}
        for i = 1, 10000 do tables[i] = { n = 0, Update = function(self) self.n = self.n + 1 end } end
        """;

    private LuaEnv _env = null!;
    private LuaTable[] _tables = null!;
    private BenchCallbackDelegate[] _updates = null!;
    private RawUpdateFloor _raw = null!;

    /// <summary>The environment's time budget; suites built on this one vary it.</summary>
    protected virtual TimeSpan? Budget => null;

    protected LuaEnv Env => _env;

    [GlobalSetup]
    public void Setup()
    {
        // Budget is read once, here, through the virtual property, so a derived suite's override
        // is in place before any script runs.
        _env = new LuaEnv(new LuaSurface()) { ScriptBudget = Budget };
        _env.DoString(Script, "bench");
        var all = _env.GetGlobal<LuaTable>("tables")!;
        _tables = new LuaTable[N];
        _updates = new BenchCallbackDelegate[N];
        for (int i = 0; i < N; i++)
        {
            // Lua arrays start at 1: slot 0 takes tables[1] and slot 9999 takes tables[10000].
            _tables[i] = all.Get<LuaTable>(i + 1)!;
            // Fetching the typed callable here, once per table, keeps the lookup and conversion
            // out of the timed loop.
            _updates[i] = _tables[i].Get<BenchCallbackDelegate>("Update")!;
        }

        // Runs the same script text in a state of its own, so neither side touches the other's
        // counters.
        _raw = new RawUpdateFloor(Script, "tables", N);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The environment closes only once no typed callable into it is reachable, so these go
        // before Dispose.
        _updates = null!;
        _tables = null!;
        _env.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("forwarding")]
    public void RawKeraLua() => _raw.CallAll();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("forwarding")]
    public void TypedCallables()
    {
        // Local copies spare the loop two field reads per call.
        var updates = _updates;
        var tables = _tables;
        for (int i = 0; i < updates.Length; i++) updates[i](tables[i]);
    }
}

/// <summary>
/// Scripts calling host members in a Lua loop of 1e6, per call, beside a raw KeraLua C function registered as a
/// global that does the same work. The last four go through the game's own surface: a static setting
/// (<c>Tarn.Log.logLevel</c>, an int field) and a component's field (<c>CSLuaEnvComponent.param</c>, a string).
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*LuaHostCallBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class LuaHostCallBench
{
    /// <summary>
    /// Sets both the loop count written into the scripts and the divisor of the results, so the two
    /// cannot drift apart: a run of 20 ms is reported as 20 ns per call.
    /// </summary>
    private const int Calls = 1_000_000;

    private LuaEnv _env = null!;
    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Kept in a field because Lua holds only a native function pointer, which does not stop the
    /// garbage collector from taking the delegate.
    /// </summary>
    private LuaFunction _rawAdd = null!;
    private readonly BenchTarget _rawTarget = new();
    private Action _instance = null!, _static = null!, _readInt = null!, _writeInt = null!, _readString = null!, _writeString = null!, _emptyLoop = null!;
    private Action _rawCall = null!;
    private LuaEnv _gameEnv = null!;
    private Action _readSetting = null!, _writeSetting = null!, _readField = null!, _writeField = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(new LuaSurface().Expose(typeof(BenchTarget)));
        _env.SetGlobal("obj", new BenchTarget());
        // Each function first copies its global into a local, so the loop times the member access
        // and not a repeated global lookup.
        _env.DoString($$"""
            local N = {{Calls}}
            function instance() local o = obj for i = 1, N do o:Add(1) end end
            function static() local B = Tilehall.Bench.BenchTarget for i = 1, N do B.AddStatic(1) end end
            function readInt() local o, v = obj for i = 1, N do v = o.Value end end
            function writeInt() local o = obj for i = 1, N do o.Value = i end end
            function readString() local o, v = obj for i = 1, N do v = o.Label end end
            function writeString() local o = obj for i = 1, N do o.Label = "kept" end end
            function emptyLoop() local o = obj for i = 1, N do end end
            """, "bench");
        _instance = _env.GetGlobal<Action>("instance")!;
        _static = _env.GetGlobal<Action>("static")!;
        _readInt = _env.GetGlobal<Action>("readInt")!;
        _writeInt = _env.GetGlobal<Action>("writeInt")!;
        _readString = _env.GetGlobal<Action>("readString")!;
        _writeString = _env.GetGlobal<Action>("writeString")!;
        _emptyLoop = _env.GetGlobal<Action>("emptyLoop")!;

        _ = new EngineLoop();   // becomes the current loop, which the component is made in
        // A second environment, since these scripts need the game's surface rather than one
        // exposing only BenchTarget.
        _gameEnv = new LuaEnv(ScriptSurface.Build());
        _gameEnv.SetGlobal("comp", new SceneObject("CSLuaEnvGo").AddComponent<CSLuaEnvComponent>());
        _gameEnv.DoString($$"""
            local N = {{Calls}}
            function readSetting() local Log, v = Tarn.Log for i = 1, N do v = Log.logLevel end end
            function writeSetting() local Log = Tarn.Log for i = 1, N do Log.logLevel = 0 end end
            function readField() local c, v = comp for i = 1, N do v = c.param end end
            function writeField() local c = comp for i = 1, N do c.param = "kept" end end
            """, "bench");
        _readSetting = _gameEnv.GetGlobal<Action>("readSetting")!;
        _writeSetting = _gameEnv.GetGlobal<Action>("writeSetting")!;
        _readField = _gameEnv.GetGlobal<Action>("readField")!;
        _writeField = _gameEnv.GetGlobal<Action>("writeField")!;

        _raw = new KeraLua.Lua();
        _rawAdd = L =>
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            // Stack index 1 is the first argument Lua passed.
            _rawTarget.Add((int)lua.ToInteger(1));
            // The number of results handed back to Lua: none.
            return 0;
        };
        _raw.Register("Add", _rawAdd);
        _raw.DoString($"function rawCall() local Add = Add for i = 1, {Calls} do Add(1) end end");
        _rawCall = () =>
        {
            _raw.GetGlobal("rawCall");
            // No arguments, no results, no message handler. Success leaves the stack as it was;
            // failure leaves the error message on top, where index -1 reads it, and throwing keeps
            // a broken loop from passing as a timing.
            if (_raw.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Cleared before the environments are disposed, as in the forwarding suite. _rawCall is a
        // plain C# lambda that finds its function by name on each run.
        _instance = _static = _readInt = _writeInt = _readString = _writeString = _emptyLoop = null!;
        _readSetting = _writeSetting = _readField = _writeField = null!;
        _env.Dispose();
        _gameEnv.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)] public void RawCFunction() => _rawCall();
    [Benchmark(OperationsPerInvoke = Calls)] public void InstanceMethod() => _instance();
    [Benchmark(OperationsPerInvoke = Calls)] public void StaticMethod() => _static();
    [Benchmark(OperationsPerInvoke = Calls)] public void ReadIntProperty() => _readInt();
    [Benchmark(OperationsPerInvoke = Calls)] public void WriteIntProperty() => _writeInt();
    [Benchmark(OperationsPerInvoke = Calls)] public void ReadStringProperty() => _readString();
    [Benchmark(OperationsPerInvoke = Calls)] public void WriteStringProperty() => _writeString();
    /// <summary>
    /// The cost of the bare loop, which is included in each of the other script figures.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)] public void EmptyLuaLoop() => _emptyLoop();
    [Benchmark(OperationsPerInvoke = Calls)] public void ReadStaticSetting() => _readSetting();
    [Benchmark(OperationsPerInvoke = Calls)] public void WriteStaticSetting() => _writeSetting();
    [Benchmark(OperationsPerInvoke = Calls)] public void ReadComponentField() => _readField();
    [Benchmark(OperationsPerInvoke = Calls)] public void WriteComponentField() => _writeField();
}
