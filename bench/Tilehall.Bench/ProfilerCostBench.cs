using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Bench;

/// <summary>
/// What the profiler costs a frame: one engine frame of 1,000 script-bound components whose Lua "Update" does a little
/// work, with the profiler off (the baseline) and on (a few of the calls timed each frame). The goal is a difference
/// of at most 2 % of that same frame: a median ratio of 1.02 or less. That difference is smaller than what a shared
/// machine does to a frame between two runs, so the profiler's part of the frame is also measured alone: the Update
/// hook of the same 1,000 components around a call that does nothing, off and on (their median ratios are shares of
/// the frame; on minus off is what the profiler adds).
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ProfilerCostBench*'
/// </summary>
[MemoryDiagnoser, StableJob(warmups: 5, iterations: 40)]
public class ProfilerCostBench
{
    private const int Components = 1_000;

    private string _folder = null!;
    private EngineLoop _loop = null!;
    private readonly List<(string, string, double)> _drained = new();
    private readonly List<LuaComponent> _components = new();
    private static readonly LuaComponent.LuaCallbackDelegate Nothing = _ => { };

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tilehall-profiler-bench-" + Guid.NewGuid().ToString("N"));
        string scripts = Path.Combine(_folder, "LuaScripts");
        Directory.CreateDirectory(Path.Combine(scripts, "engine"));
        Directory.CreateDirectory(Path.Combine(scripts, "bench"));
        File.Copy(Path.Combine(BenchPaths.RepoRoot, "game", "LuaScripts", "engine", "LuaCSBridge.lua"), Path.Combine(scripts, "engine", "LuaCSBridge.lua"));
        File.WriteAllText(Path.Combine(scripts, "bench", "Mover.lua"), """
            local Mover = class("bench.Mover")
            function Mover:ctor() self.x, self.v = 0, 1 end
            function Mover:Update()
                self.x = self.x + self.v
                if self.x > 100 or self.x < 0 then self.v = -self.v end
            end
            return Mover
            """);
        ResManager.PlainScriptsFolder = scripts;
        BuiltinResources.Root = null;
        Application.PersistentDataPath = Path.Combine(_folder, "data");
        TypeResolver.RegisterGameAssembly(typeof(LuaComponent).Assembly);

        _loop = new EngineLoop();
        _ = new SceneObject("TSR");
        for (int i = 0; i < Components; i++)
            _components.Add(new SceneObject("m" + i).AddComponentLua<LuaComponent>("bench.Mover")!);
        _loop.Tick(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tarn.ScriptProfiler.Enabled = false;
        var roots = new List<SceneObject>();
        _loop.GetRootObjects(roots);
        foreach (var root in roots) EngineObject.DestroyImmediate(root);
        CSLuaBridge.Dispose();
        ResManager.PlainScriptsFolder = null;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutProfiler()
    {
        Tarn.ScriptProfiler.Enabled = false;
        _loop.Tick(1f / 60);
    }

    [Benchmark]
    public void FrameWithProfiler()
    {
        Tarn.ScriptProfiler.Enabled = true;
        Tarn.ScriptProfiler.BeginFrame();            // what the profiler does as each frame starts
        _loop.Tick(1f / 60);
        Tarn.ScriptProfiler.TakeTimes(_drained);     // what the profiler does once a second, here every frame: an upper bound
    }

    [Benchmark]
    public void HooksOfAFrameWithoutProfiler()
    {
        Tarn.ScriptProfiler.Enabled = false;
        foreach (var component in _components) component.CallUpdate(Nothing);
    }

    [Benchmark]
    public void HooksOfAFrameWithProfiler()
    {
        Tarn.ScriptProfiler.Enabled = true;
        Tarn.ScriptProfiler.BeginFrame();
        foreach (var component in _components) component.CallUpdate(Nothing);
        Tarn.ScriptProfiler.TakeTimes(_drained);
    }
}
