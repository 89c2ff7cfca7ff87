/*
 * Starts a program with both output streams redirected and collects its standard output lines in a
 * queue, filled by the process's reader callbacks and emptied by WaitForLine. A caller typically
 * waits for a line announcing readiness, then samples memory, and finally kills or disposes the
 * process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tilehall.Load;

/// <summary>A server (or Redis) the load runs against, in a process of its own so that its memory is its own.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();

    public ChildProcess(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        foreach (string a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Add(e.Data); };
        // Error output is read and dropped, because a redirected pipe that nobody drains fills up
        // and blocks the child.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Lines passed over on the way are consumed, so a later call sees only what came after the
    /// match. The 60 seconds cover the whole wait, not each line.
    /// </summary>
    public string WaitForLine(string prefix)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        foreach (var line in _lines.GetConsumingEnumerable(timeout.Token))
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        throw new TimeoutException("no line starting with " + prefix);
    }

    /// <summary>Resident memory in bytes, from /proc.</summary>
    public long ResidentBytes()
    {
        // The kernel gives this field in kB, hence the factor: 2048 kB becomes 2,097,152 bytes.
        // Without such a line the result is 0.
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    public void Kill() => _process.Kill();

    public bool HasResident() => !_process.HasExited;

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
