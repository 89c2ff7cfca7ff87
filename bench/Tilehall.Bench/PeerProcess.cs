using System.Diagnostics;

namespace Tilehall.Bench;

/// <summary>
/// A peer implementation running in its own process for the whole suite: each <see cref="Run"/> writes one command
/// line and waits for the peer's "done", so the time measured is the peer's work plus one pipe round trip (tens of
/// microseconds, small beside the batches the suites send).
/// </summary>
internal sealed class PeerProcess : IDisposable
{
    private readonly Process _process;

    public PeerProcess(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        _process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {tool}");
        _process.StandardInput.AutoFlush = true;
    }

    public void Run(string command)
    {
        _process.StandardInput.WriteLine(command);
        string? answer = _process.StandardOutput.ReadLine();
        if (answer != "done") throw new InvalidOperationException($"the peer answered '{answer}' to '{command}'");
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }
}
