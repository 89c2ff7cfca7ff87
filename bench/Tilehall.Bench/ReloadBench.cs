using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tilehall.Desktop.Hosting;

namespace Tilehall.Bench;

/// <summary>
/// From a saved file to the game running the new code, in a source-layout game (the tests' DevGame) stepped as fast
/// as frames go: a module with __reload swapped in place, and a module without it reloading the scene through the
/// script environment's reset. Each is measured through the file watcher (the save as an editor makes it: watcher
/// events, their settling, the reload) beside the same reload applied directly (the reloader alone, the floor of its
/// kind), in the same run. The goal is 300 ms from the save. One reload is one invocation: each writes a file.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ReloadBench*'
/// </summary>
[MemoryDiagnoser, StableJob(invocations: 1), GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ReloadBench
{
    private string _folder = null!;
    private GameSession _session = null!;
    private DevLoop _dev = null!;
    private int _version;

    // Each benchmark runs in a process of its own: the direct ones without a watcher, which would see their writes too.
    [GlobalSetup(Targets = [nameof(InPlace_Applied), nameof(SceneReset_Applied)])]
    public void SetupDirect() => Setup(watch: false);

    [GlobalSetup(Targets = [nameof(InPlace_FromTheSave), nameof(SceneReset_FromTheSave)])]
    public void SetupWatched() => Setup(watch: true);

    private void Setup(bool watch)
    {
        _folder = Path.Combine(Path.GetTempPath(), "tilehall-reload-bench-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(BenchPaths.RepoRoot, "tests", "Tilehall.Desktop.Tests", "Data");
        // The tests' dev game, with the foreign game's bootstrap as the tests give it.
        string bootstrap = Path.Combine(data, "ForeignGame", "LuaScripts", "engine", "LuaCSBridge.lua");
        foreach (string file in Directory.EnumerateFiles(Path.Combine(data, "DevGame"), "*", SearchOption.AllDirectories).Append(bootstrap))
        {
            string relative = file == bootstrap ? Path.Combine("LuaScripts", "engine", "LuaCSBridge.lua") : Path.GetRelativePath(Path.Combine(data, "DevGame"), file);
            string target = Path.Combine(_folder, "game", relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _session = GameSession.Start(new SessionOptions
        {
            GameDir = Path.Combine(_folder, "game"), DataDir = Path.Combine(_folder, "data"), ScriptKey = Encrypt.DefaultKey, Print = _ => { },
        });
        _dev = new DevLoop(_session, watch);
        Tilehall.Engine.Log.EngineLog.Console = null;
        _session.Tick(GameSession.HeadlessStep);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _dev.Dispose();
        _session.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("in place")]
    public void InPlace_Applied() => Apply("LuaScripts/dev/Tally.lua", TallySource(), ReloadedInPlace);

    [Benchmark, BenchmarkCategory("in place")]
    public void InPlace_FromTheSave() => Save("LuaScripts/dev/Tally.lua", TallySource(), ReloadedInPlace);

    [Benchmark(Baseline = true), BenchmarkCategory("scene reset")]
    public void SceneReset_Applied() => Apply("LuaScripts/dev/Greeting.lua", GreetingSource(), Reset());

    [Benchmark, BenchmarkCategory("scene reset")]
    public void SceneReset_FromTheSave() => Save("LuaScripts/dev/Greeting.lua", GreetingSource(), Reset());

    private string TallySource() => $$"""
        local Tally = { count = 0 }
        function Tally.add() Tally.count = Tally.count + 1 end
        function Tally.describe() return "v{{++_version}} " .. Tally.count end
        function Tally.__reload(old)
            for k, v in pairs(Tally) do if type(v) == "function" then old[k] = v end end
            Tally = old
            return old
        end
        return Tally
        """;

    private string GreetingSource() => $"return {{ text = \"v{++_version}\" }}";

    private bool ReloadedInPlace() =>
        CSLuaBridge.luaEnv!.DoString("return require('dev.Tally').describe()", "bench") is [string s, ..] && s.StartsWith($"v{_version} ", StringComparison.Ordinal);

    private Func<bool> Reset()
    {
        var before = CSLuaBridge.luaEnv;
        return () => !ReferenceEquals(CSLuaBridge.luaEnv, before);
    }

    private void Apply(string file, string text, Func<bool> done)
    {
        File.WriteAllText(Path.Combine(_folder, "game", file), text);
        _dev.Reloader.Apply([file], Stopwatch.GetTimestamp());
        StepUntil(done);
    }

    private void Save(string file, string text, Func<bool> done)
    {
        File.WriteAllText(Path.Combine(_folder, "game", file), text);
        StepUntil(done);
    }

    private void StepUntil(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the reload did not happen within 10 s");
            _session.Tick(GameSession.HeadlessStep);
        }
    }
}
