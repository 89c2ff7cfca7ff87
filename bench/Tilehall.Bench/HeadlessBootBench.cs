using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Tilehall.Bench;

/// <summary>
/// Whole cold processes, started from their executables and timed to their exit: <c>tilehall run --headless
/// --frames 1</c> (boot of the game to the end of its first frame, then exit) without a server and with the
/// embedded one (which starts once the first frame is done: what it costs here is what it adds to the boot), beside
/// a .NET hello world started the same way. Each iteration is one process. Two forms, each
/// against its own hello world: "Published" is what a player runs (the Release publish for linux-x64, precompiled
/// with ReadyToRun); "Built" is the plain Release build, every method jitted on first call.
/// Run (after publishing both, see bench/README.md):
/// dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*HeadlessBootBench*'
/// </summary>
[StableJob(warmups: 2, iterations: 15, invocations: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class HeadlessBootBench
{
    private const string Published = "Published";
    private const string Built = "Built";

    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        foreach (string path in (ReadOnlySpan<string>)[BenchPaths.PublishedTilehall, BenchPaths.PublishedHelloWorld])
            if (!File.Exists(path)) throw new FileNotFoundException("publish for linux-x64 with ReadyToRun first (bench/README.md): missing " + path);
        foreach (string path in (ReadOnlySpan<string>)[BenchPaths.Tilehall, BenchPaths.HelloWorld])
            if (!File.Exists(path)) throw new FileNotFoundException("build the bench in Release first: missing " + path);
        _data = Directory.CreateTempSubdirectory("tilehall-boot-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true), BenchmarkCategory(Published)]
    public void HelloWorld_Published() => ExternalTool.Run(BenchPaths.PublishedHelloWorld, _data);

    [Benchmark, BenchmarkCategory(Published)]
    public void BootToFirstFrame_NoServer_Published() => Boot(BenchPaths.PublishedTilehall, "--no-server");

    [Benchmark, BenchmarkCategory(Published)]
    public void BootToFirstFrame_EmbeddedServer_Published() => Boot(BenchPaths.PublishedTilehall);

    [Benchmark(Baseline = true), BenchmarkCategory(Built)]
    public void HelloWorld_Built() => ExternalTool.Run(BenchPaths.HelloWorld, _data);

    [Benchmark, BenchmarkCategory(Built)]
    public void BootToFirstFrame_NoServer_Built() => Boot(BenchPaths.Tilehall, "--no-server");

    [Benchmark, BenchmarkCategory(Built)]
    public void BootToFirstFrame_EmbeddedServer_Built() => Boot(BenchPaths.Tilehall);

    private void Boot(string tilehall, params string[] more) =>
        ExternalTool.Run(tilehall, _data, ["run", "--headless", "--frames", "1", "--data-dir", _data, .. more]);
}
