using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tilehall.Desktop.Tests.Support;

/// <summary>The built <c>tilehall</c> running as a child process whose output lines a test can wait for while it runs.</summary>
public sealed class TilehallChild : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();
    private readonly System.Text.StringBuilder _errors = new();

    public TilehallChild(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(Path.Combine(TilehallProcess.BuildFolder, "tilehall.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("TILEHALL_SCRIPT_KEY");
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data is null) _lines.CompleteAdding(); else _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Every line read so far.</summary>
    public string Output => string.Join('\n', _seen);

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Reads lines until one holds <paramref name="text"/> (returned); fails on the end of the output or the time limit.</summary>
    public string WaitFor(string text, int seconds = 60, int times = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int found = 0;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new Xunit.Sdk.XunitException($"'{text}' did not come (×{times}); output:\n{Output}\nerrors:\n{Errors}");
            _seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal) && ++found == times) return line;
        }
    }

    /// <summary>Reads the rest of the output and returns the exit code.</summary>
    public int WaitForExit(int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!_lines.IsCompleted)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("tilehall did not end; output:\n" + Output);
            if (_lines.TryTake(out var line, left)) _seen.Add(line);
        }
        if (!_process.WaitForExit((int)Math.Max(1000, (until - DateTime.UtcNow).TotalMilliseconds))) throw new TimeoutException("tilehall did not end");
        return _process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash or a kill would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
