using System.Text;
using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Bench;

/// <summary>
/// One engine frame forwarding "Update" to N script-bound components (the whole path: engine dispatch →
/// LuaComponent → typed callable → Lua), per component-frame, beside the raw KeraLua floor (rawgeti the
/// function and the table, pcall) over the same Lua code in the same run. With <see cref="ScriptsPerHost"/> above 0,
/// a host component with an Update of its own follows every that many script components in the update order,
/// which cuts the runs of neighbouring script components handed to Lua together (1: the worst case).
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ScriptComponentFrameBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class ScriptComponentFrameBench
{
    private const int N = 10_000;
    private const string Counter = """
        local Counter = class("bench.Counter")
        function Counter:ctor() self.n = 0 end
        function Counter:Update() self.n = self.n + 1 end
        return Counter
        """;

    private string _folder = null!;
    private EngineLoop _loop = null!;
    private RawUpdateFloor _raw = null!;

    [Params(0, 1, 2, 4, 8)]
    public int ScriptsPerHost { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tilehall-bench-" + Guid.NewGuid().ToString("N"));
        string scripts = Path.Combine(_folder, "Resources", "LuaScripts");
        Directory.CreateDirectory(Path.Combine(scripts, "engine"));
        Directory.CreateDirectory(Path.Combine(scripts, "bench"));
        string bootstrap = File.ReadAllText(Path.Combine(BenchPaths.RepoRoot, "game", "LuaScripts", "engine", "LuaCSBridge.lua"));
        File.WriteAllBytes(Path.Combine(scripts, "engine", "LuaCSBridge.lua"), Encrypt.EnOneLua(Encoding.UTF8.GetBytes(bootstrap)));
        File.WriteAllBytes(Path.Combine(scripts, "bench", "Counter.lua"), Encrypt.EnOneLua(Encoding.UTF8.GetBytes(Counter)));
        BuiltinResources.Root = Path.Combine(_folder, "Resources");
        Application.PersistentDataPath = Path.Combine(_folder, "data");
        TypeResolver.RegisterGameAssembly(typeof(LuaComponent).Assembly);

        _loop = new EngineLoop();
        _ = new SceneObject("TSR");
        for (int i = 0; i < N; i++)
        {
            var scripted = new SceneObject("c" + i);
            scripted.AddComponentLua("bench.Counter");
            if (ScriptsPerHost > 0 && i % ScriptsPerHost == ScriptsPerHost - 1) scripted.AddComponent<HostCounter>();
        }
        _loop.Tick(1f / 60); // Start of every component

        _raw = new RawUpdateFloor(
            bootstrap + "\npackage.preload['bench.Counter'] = function() " + Counter + " end\n"
            + $"tables = {{}} for i = 1, {N} do tables[i] = require('bench.Counter').new() end", "tables", N);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var roots = new List<SceneObject>();
        _loop.GetRootObjects(roots);
        foreach (var root in roots) EngineObject.DestroyImmediate(root);
        CSLuaBridge.Dispose();
        _raw.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void RawKeraLuaPcall() => _raw.CallAll();

    [Benchmark(OperationsPerInvoke = N)]
    public void RawKeraLuaPcallWithHandler() => _raw.CallAllWithHandler();

    [Benchmark(OperationsPerInvoke = N)]
    public void EngineFrameOfScriptComponents() => _loop.Tick(1f / 60);
}

/// <summary>A host component whose Update does as little as the script's.</summary>
internal sealed class HostCounter : Component
{
    public int N;

    protected override void Update() => N++;
}
