/*
 * Finds the built program from the location of the running tests and runs it to completion,
 * capturing its exit code and both output streams. `Run` starts `tilehall.dll` from `BuildFolder`,
 * which in turn hangs off `RepoRoot`. A non-zero exit code is returned to the caller, not thrown;
 * only a timeout or a missing build raises an exception.
 */
using System.Diagnostics;

namespace Tilehall.Desktop.Tests.Support;

/// <summary>Runs the built <c>tilehall</c> executable as a child process, the way players and tools do.</summary>
public static class TilehallProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The executable's build folder (it carries the shipped, enciphered game).</summary>
    public static string BuildFolder
    {
        // Reuses the last two folder names of the test output, so tests in `bin/Debug/net9.0` look
        // in `src/Tilehall.Desktop/bin/Debug/net9.0`. Tests and program must therefore be built
        // with the same configuration and target framework.
        get
        {
            var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string configuration = testBin.Parent!.Name;
            string folder = Path.Combine(RepoRoot, "src", "Tilehall.Desktop", "bin", configuration, testBin.Name);
            if (!File.Exists(Path.Combine(folder, "tilehall.dll")))
                throw new FileNotFoundException($"tilehall.dll is not built in {folder}");
            return folder;
        }
    }

    public static string RepoRoot
    {
        get
        {
            // Walks up from the test binaries until a folder holds the solution file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tilehall.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("Tilehall.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(BuildFolder, "tilehall.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        // A key inherited from the developer's shell must not affect the run. The caller's
        // variables are applied afterwards, so a test can still set one.
        start.Environment.Remove("TILEHALL_SCRIPT_KEY");
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; waiting first could deadlock once a pipe
        // fills up.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tilehall {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
