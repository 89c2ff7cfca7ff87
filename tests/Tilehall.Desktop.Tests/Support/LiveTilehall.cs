using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tilehall.Desktop.Tests.Support;

/// <summary>
/// The built <c>tilehall</c> running as a child process that a test talks to while it runs: lines it prints are
/// collected as they come (stdout and stderr apart), lines can be written to its standard input, and it can be sent
/// real signals. Disposing kills what is left of it.
/// </summary>
public sealed partial class LiveTilehall : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly BlockingCollection<string> _stdout = new();
    private readonly ConcurrentQueue<string> _allStdout = new();
    private readonly ConcurrentQueue<string> _stderr = new();

    public LiveTilehall(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            UseShellExecute = false, WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(TilehallProcess.BuildFolder, "tilehall.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("TILEHALL_SCRIPT_KEY");
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { _stdout.CompleteAdding(); return; }
            _allStdout.Enqueue(e.Data);
            _stdout.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _stderr.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Stdout => string.Join('\n', _allStdout);
    public string Stderr => string.Join('\n', _stderr);

    /// <summary>Waits for the next stdout line that matches, skipping the others; fails with what was printed.</summary>
    public string WaitForLine(Func<string, bool> match, int timeoutSeconds = 60)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            foreach (var line in _stdout.GetConsumingEnumerable(timeout.Token))
                if (match(line)) return line;
        }
        catch (OperationCanceledException) { }
        throw new Xunit.Sdk.XunitException($"no matching line within {timeoutSeconds} s (exited: {_process.HasExited});\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
    }

    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public void CloseInput() => _process.StandardInput.Close();

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed");
    }

    /// <summary>The exit code, once it has exited within the time given (its output read to the end).</summary>
    public int WaitForExit(int timeoutSeconds = 30)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000))
            throw new Xunit.Sdk.XunitException($"tilehall still runs after {timeoutSeconds} s;\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
