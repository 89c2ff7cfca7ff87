using BenchmarkDotNet.Attributes;

namespace Tilehall.Bench;

/// <summary>
/// <see cref="Crypto.MD5File"/> beside md5sum on the same 512 MiB file, read from the page cache.
/// Goal: md5sum's time / ours ≥ 0.9 (the Ratio column shows ours / md5sum, so ≤ 1.11). Each iteration is one whole
/// file; warm-up runs first, so both read from the page cache and our code is jitted.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*Md5Bench*'
/// </summary>
[StableJob(warmups: 2, iterations: 10, invocations: 1)]
[MemoryDiagnoser]
public class Md5Bench
{
    private const int FileSize = 512 << 20;
    private string _folder = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tilehall-md5-bench-").FullName;
        Tilehall.Engine.Loop.Application.PersistentDataPath = _folder;   // scripts' folders bound MD5File
        _file = Path.Combine(_folder, "big.bin");
        var chunk = new byte[1 << 20];
        var random = new Random(42);
        using (var output = File.Create(_file))
            for (int written = 0; written < FileSize; written += chunk.Length)
            {
                random.NextBytes(chunk);
                output.Write(chunk);
            }
        ExternalTool.Run("md5sum", _folder, _file); // warms the page cache for both
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void Md5sum() => ExternalTool.Run("md5sum", _folder, _file);

    [Benchmark]
    public string MD5File() => Crypto.MD5File(_file);
}
