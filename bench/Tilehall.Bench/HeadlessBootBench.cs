using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tilehall.Desktop.Hosting;

namespace Tilehall.Bench;

/// <summary>
/// Boot of the shipped game in-process, headless: session start (paths, first scene, script environment,
/// bootstrap and entry module) through the end of the first frame. Each iteration boots a fresh session.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*HeadlessBootBench*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class HeadlessBootBench
{
    private string _game = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchPaths.BuiltGame;
        if (!Directory.Exists(_game)) throw new DirectoryNotFoundException("the built game is missing: " + _game);
        _data = Path.Combine(Path.GetTempPath(), "tilehall-boot-" + Guid.NewGuid().ToString("N"));
        Tilehall.Engine.Log.EngineLog.Console = null;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark]
    public void BootToFirstFrame()
    {
        using var session = GameSession.Start(new SessionOptions
        {
            GameDir = _game,
            DataDir = _data,
            ScriptKey = Encrypt.DefaultKey,
            Print = _ => { },
        });
        session.RunHeadless(1);
        if (session.Errors.Count > 0) throw session.Errors[0];
    }
}
