using System.Diagnostics;
using System.Runtime.InteropServices;
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>
/// The real window and its keys: Escape reaches the game and no longer ends the run; the close button (the window
/// manager's close request, sent here as one would) quits through the game's normal path, scene torn down, exit 0;
/// the error overlay takes R and Escape for itself.
/// </summary>
[Collection("window")]
public sealed partial class WindowClosingTests(XvfbDisplay display) : IDisposable
{
    private readonly DevGame _game = new();

    public void Dispose() => _game.Dispose();

    [WindowFact]
    public void Escape_GoesToTheGame_AndTheCloseButton_QuitsTheNormalWay()
    {
        using var run = new LiveTilehall(_game.RunArgs(), new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        run.WaitForLine(l => l.StartsWith("tally", StringComparison.Ordinal));
        string window = Xdotool("search", "--sync", "--name", "^Dev$").Split('\n')[0];

        Press(window, "Escape");
        run.WaitForLine(l => l == "escape pressed");
        run.WaitForLine(l => l.StartsWith("tally", StringComparison.Ordinal));      // still playing

        SendCloseRequest(display.Display, ulong.Parse(window));
        run.WaitForLine(l => l == "main destroyed");
        Assert.Equal(0, run.WaitForExit());
    }

    [WindowFact]
    public void TheErrorOverlay_HoldsTheGame_EscapeCarriesOn_AndRReloadsTheScene()
    {
        using var run = new LiveTilehall(_game.RunArgs("--scene", "Flaky"), new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        run.WaitForLine(l => l.StartsWith("tally v1 30", StringComparison.Ordinal));
        string window = Xdotool("search", "--sync", "--name", "^Dev$").Split('\n')[0];
        WaitForStderr(run, "flaky at 40");
        int printed = run.Stdout.Length;
        Thread.Sleep(1000);                                    // a minute's worth of frames would print a tally
        Assert.Equal(printed, run.Stdout.Length);

        Press(window, "Escape");
        run.WaitForLine(l => l.StartsWith("tally v1 60", StringComparison.Ordinal));
        WaitForStderr(run, "flaky at 140");
        Press(window, "r");
        run.WaitForLine(l => l == "start Main hello note one");
        Assert.DoesNotContain("escape pressed", run.Stdout);   // the overlay's Escape is not the game's
        run.Signal(LiveTilehall.SigTerm);
        Assert.Equal(143, run.WaitForExit());
    }

    private static void WaitForStderr(LiveTilehall run, string part)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!run.Stderr.Contains(part, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"stderr never held '{part}':\n{run.Stderr}");
            Thread.Sleep(20);
        }
    }

    // Held for a moment, as a hand does: the window reads key states once a frame, and a press and release sent together
    // would fall into one frame.
    private void Press(string window, string key)
    {
        Xdotool("keydown", "--window", window, key);
        Thread.Sleep(150);
        Xdotool("keyup", "--window", window, key);
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start (tools/setup test installs it)");
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000) || p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output.Trim();
    }

    // A ClientMessage of WM_PROTOCOLS carrying WM_DELETE_WINDOW: what a window manager sends for its close button.
    private static void SendCloseRequest(string displayName, ulong window)
    {
        nint x = XOpenDisplay(displayName);
        if (x == 0) throw new InvalidOperationException("cannot open display " + displayName);
        try
        {
            var ev = new long[24];                          // the XEvent union, as a ClientMessage (64-bit layout)
            ev[0] = 33;                                     // type ClientMessage
            ev[4] = (long)window;
            ev[5] = (long)XInternAtom(x, "WM_PROTOCOLS", false);
            ev[6] = 32;                                     // format
            ev[7] = (long)XInternAtom(x, "WM_DELETE_WINDOW", false);
            XSendEvent(x, window, false, 0, ev);
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
