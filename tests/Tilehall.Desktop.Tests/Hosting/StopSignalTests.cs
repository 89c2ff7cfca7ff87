/*
 * Starts the program as a real child process, waits until it prints, sends it a signal, then
 * checks the exit code and that stderr holds no complaint about a slow stop. The headless commands
 * come from a table of rows, while the window run uses the display shared by the test collection.
 */
using Tilehall.Desktop.Tests.Raylib;
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>Real processes stopped by real signals: every kind of run ends on SIGINT and SIGTERM, the normal way.</summary>
[Collection("window")]
public sealed class StopSignalTests(XvfbDisplay display)
{
    /// <summary>
    /// A stopped "run" reports 128 plus the signal number: 130 for SIGINT (2), 143 for SIGTERM
    /// (15). A stopped "server" counts as a normal end and gives 0.
    /// </summary>
    public static TheoryData<string, int, int> HeadlessRuns => new()
    {
        { "run --headless --realtime --no-server", LiveTilehall.SigInt, 130 },
        { "run --headless --realtime --no-server", LiveTilehall.SigTerm, 143 },
        { "run --headless --realtime", LiveTilehall.SigInt, 130 },        // the embedded server used to swallow these
        { "run --headless --realtime", LiveTilehall.SigTerm, 143 },
        { "server --port 0", LiveTilehall.SigInt, 0 },
        { "server --port 0", LiveTilehall.SigTerm, 0 },
    };

    [Theory, MemberData(nameof(HeadlessRuns))]
    public void ASignal_EndsTheRun_WithItsExitCode(string command, int signal, int exitCode)
    {
        using var data = new TempFolder();
        var args = command.Split(' ').ToList();
        // Only "run" gets the temporary data folder; the "server" rows are passed as they stand.
        if (args[0] == "run") args.AddRange(["--data-dir", data.Path]);
        using var run = new LiveTilehall(args);
        run.WaitForLine(_ => true);        // up and printing

        run.Signal(signal);

        Assert.Equal(exitCode, run.WaitForExit());
        Assert.DoesNotContain("did not stop in time", run.Stderr);
    }

    [WindowTheory]
    [InlineData(LiveTilehall.SigInt, 130)]
    [InlineData(LiveTilehall.SigTerm, 143)]
    public void ASignal_ClosesTheWindowRun_AndItsEmbeddedServer(int signal, int exitCode)
    {
        using var data = new TempFolder();
        using var run = new LiveTilehall(["run", "--data-dir", data.Path], new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        // The signal must wait for a first line of output, or it could hit a process still
        // starting up.
        run.WaitForLine(_ => true);

        run.Signal(signal);

        Assert.Equal(exitCode, run.WaitForExit());
        Assert.DoesNotContain("did not stop in time", run.Stderr);
    }
}
