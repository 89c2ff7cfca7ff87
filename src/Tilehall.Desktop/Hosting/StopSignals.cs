using System.Runtime.InteropServices;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// Ends a run on SIGINT or SIGTERM: the first signal asks the run to stop the normal way (its loop sees
/// <see cref="Requested"/> at the next frame and winds down: scene, script environment, embedded server); if the
/// process is still alive <see cref="GracePeriod"/> later (a script in an endless loop, a shutdown that hangs) it
/// exits at once. Handling the signal here also keeps the embedded web server's own signal handling from
/// swallowing it, which is why a run used to ignore Ctrl+C.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>Signal to exit: what a run may spend stopping before the process leaves without it.</summary>
    public static readonly TimeSpan GracePeriod = TimeSpan.FromMilliseconds(800);

    private readonly PosixSignalRegistration[] _registrations;
    private readonly CancellationTokenSource _stop = new();
    private int _signal;

    private StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Starts listening; dispose to hand the signals back to the runtime's default.</summary>
    public static StopSignals Listen() => new();

    public bool Requested => _stop.IsCancellationRequested;

    public CancellationToken Token => _stop.Token;

    /// <summary>The exit code a stopped run reports: 128 + the signal's number, as shells do (130 for Ctrl+C).</summary>
    public int ExitCode => 128 + _signal;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _signal, SignalNumber(context.Signal), 0) != 0) return;
        _stop.Cancel();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(GracePeriod);
            Console.Error.WriteLine("tilehall: the run did not stop in time; leaving now");
            Environment.Exit(ExitCode);
        }) { IsBackground = true, Name = "stop watchdog" };
        watchdog.Start();
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 1,
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
