using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;

namespace Tilehall.Bench;

/// <summary>
/// <see cref="ZipUtility.Zip"/> and <see cref="ZipUtility.UnzipFile(string, string, string, ZipUtility.UnzipCallback)"/>
/// beside Info-ZIP's zip -6 -r and unzip, on a tree of 3,000 files (about 48 MB, half text, half noise), without and
/// with a password (the zip format's traditional encryption, Info-ZIP's -P). Each iteration is one whole archive;
/// warm-up runs first.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*ZipBench*'
/// </summary>
[StableJob(warmups: 1, iterations: 7, invocations: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams), CategoriesColumn]
public class ZipBench
{
    private const int Directories = 30, FilesPerDirectory = 100;
    private string _folder = "";
    private string Tree => Path.Combine(_folder, "tree");
    private string Archive => Path.Combine(_folder, "tree.zip");
    private string Output => Path.Combine(_folder, "out");
    private string? Secret => Password == "none" ? null : Password;

    [Params("none", "Tile-hall 2017")]
    public string Password { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Console = null; // packing logs every file path; the terminal is not what is measured
        _folder = Directory.CreateTempSubdirectory("tilehall-zip-bench-").FullName;
        Application.PersistentDataPath = _folder; // scripts' zip paths stay inside the data directory
        var random = new Random(42);
        byte[] words = "pung chow kong riichi east south west north red green white dragon "u8.ToArray();
        for (int d = 0; d < Directories; d++)
        {
            string directory = Path.Combine(Tree, $"dir{d:D2}");
            Directory.CreateDirectory(directory);
            for (int f = 0; f < FilesPerDirectory; f++)
            {
                var content = new byte[random.Next(256, 32 * 1024)];
                if (f % 2 == 0)
                    random.NextBytes(content);
                else
                    for (int i = 0; i < content.Length; i++)
                        content[i] = words[(i + random.Next(3)) % words.Length];
                File.WriteAllBytes(Path.Combine(directory, $"file{f:D3}.bin"), content);
            }
        }
        ZipUtility.Zip([Tree], Archive, Secret, null); // the archive both unzips read
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationSetup]
    public void ClearOutput()
    {
        if (Directory.Exists(Output))
            Directory.Delete(Output, recursive: true);
        File.Delete(Path.Combine(_folder, "packed.zip"));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("zip")]
    public void InfoZip_Zip() => ExternalTool.Run("zip", _folder, [.. PasswordFlag(), "-q", "-6", "-r", "packed.zip", "tree"]);

    [Benchmark, BenchmarkCategory("zip")]
    public bool ZipUtility_Zip() => ZipUtility.Zip([Tree], Path.Combine(_folder, "packed.zip"), Secret, null);

    [Benchmark(Baseline = true), BenchmarkCategory("unzip")]
    public void InfoZip_Unzip() => ExternalTool.Run("unzip", _folder, [.. PasswordFlag(), "-q", Archive, "-d", Output]);

    [Benchmark, BenchmarkCategory("unzip")]
    public bool ZipUtility_UnzipFile() => ZipUtility.UnzipFile(Archive, Output, Secret, null);

    private string[] PasswordFlag() => Secret is null ? [] : ["-P", Secret];
}
