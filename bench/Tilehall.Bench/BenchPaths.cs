namespace Tilehall.Bench;

/// <summary>Where the benchmarks find the repository and the built game.</summary>
internal static class BenchPaths
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tilehall.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("Tilehall.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The shipped game as the Release build lays it out next to the executable (scripts enciphered).</summary>
    public static string BuiltGame => Path.Combine(RepoRoot, "src", "Tilehall.Desktop", "bin", "Release", "net10.0", "game");

    /// <summary>The tilehall executable (apphost) of the Release build.</summary>
    public static string Tilehall => Path.Combine(RepoRoot, "src", "Tilehall.Desktop", "bin", "Release", "net10.0", "tilehall");

    /// <summary>The tilehall executable as shipped: the Release publish for linux-x64, precompiled (ReadyToRun).</summary>
    public static string PublishedTilehall => Path.Combine(RepoRoot, "src", "Tilehall.Desktop", "bin", "Release", "net10.0", "linux-x64", "publish", "tilehall");

    /// <summary>The separate process NetClientBench's pushes come from, from its own Release build.</summary>
    public static string FrameSource => Path.Combine(RepoRoot, "bench", "FrameSource", "bin", "Release", "net10.0", "FrameSource");

    /// <summary>The hello world the boot benchmark starts the same way, from its own Release build.</summary>
    public static string HelloWorld => Path.Combine(RepoRoot, "bench", "HelloWorld", "bin", "Release", "net10.0", "HelloWorld");

    /// <summary>The hello world published the way <see cref="PublishedTilehall"/> is (linux-x64, ReadyToRun).</summary>
    public static string PublishedHelloWorld => Path.Combine(RepoRoot, "bench", "HelloWorld", "bin", "Release", "net10.0", "linux-x64", "publish", "HelloWorld");
}
