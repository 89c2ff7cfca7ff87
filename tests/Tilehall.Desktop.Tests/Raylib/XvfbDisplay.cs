/*
 * Provides an X display for window tests and owns the server behind it only if it had to start
 * one. The constructor takes an existing DISPLAY as it stands, or else finds Xvfb on the PATH and
 * tries display numbers until one comes up. `CanRun` makes the same two checks without starting
 * anything, so a caller can skip instead of meeting the constructor's exception.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>
/// The X display the window tests draw on: DISPLAY when it is set, otherwise an Xvfb started on the first free display
/// number at 1280×720×24, stopped when the tests are done.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private const int SigTerm = 15;

    /// <summary>
    /// Null when DISPLAY was already set; `Dispose` then leaves that display alone.
    /// </summary>
    private readonly Process? _server;

    public string Display { get; }

    public static bool CanRun => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 90; n < 190; n++)
        {
            // A lock file or a socket marks the number as taken, so with `:90` in use the first
            // attempt is `:91`.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            // Both redirected pipes are drained and their lines dropped, since a full pipe would
            // block the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            // The socket appearing is the sign that the server is ready. Each number gets up to 10
            // seconds, cut short if the process exits; on failure the loop goes on to the next
            // number.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _server = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on any display from :90 to :189");
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            // A terminated Xvfb removes its lock and socket; a killed one leaves them and the display number stays taken.
            if (!_server.HasExited && (Kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000)))
            {
                // Reached when SIGTERM could not be sent or 5 seconds passed without an exit.
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        finally
        {
            _server.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
