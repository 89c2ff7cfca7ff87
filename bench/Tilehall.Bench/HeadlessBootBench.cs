using BenchmarkDotNet.Attributes;

namespace Tilehall.Bench;

/// <summary>
/// Whole cold processes, started from their executables and timed to their exit: <c>tilehall run --headless
/// --frames 1</c> (boot of the shipped game to the end of its first frame, then exit) without a server and with the
/// embedded one, beside a .NET hello world started the same way. Each iteration is one process.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*HeadlessBootBench*'
/// </summary>
[StableJob(warmups: 2, iterations: 15, invocations: 1)]
public class HeadlessBootBench
{
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        foreach (string path in (ReadOnlySpan<string>)[BenchPaths.Tilehall, BenchPaths.HelloWorld])
            if (!File.Exists(path)) throw new FileNotFoundException("build the bench in Release first: missing " + path);
        _data = Directory.CreateTempSubdirectory("tilehall-boot-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true)]
    public void HelloWorld() => ExternalTool.Run(BenchPaths.HelloWorld, _data);

    [Benchmark]
    public void BootToFirstFrame_NoServer() => Boot("--no-server");

    [Benchmark]
    public void BootToFirstFrame_EmbeddedServer() => Boot();

    private void Boot(params string[] more) =>
        ExternalTool.Run(BenchPaths.Tilehall, _data, ["run", "--headless", "--frames", "1", "--data-dir", _data, .. more]);
}
