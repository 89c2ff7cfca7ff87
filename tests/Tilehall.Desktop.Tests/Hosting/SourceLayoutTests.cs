/*
 * Runs a game folder with readable scripts and checks what its developer sees: bundles built on
 * demand, error reports, warnings at exit and the profile line. Most tests start a process, wait
 * for its end and read its output; the profile test needs a live one, because its line appears
 * while the game runs. DevGame supplies a fresh folder and data directory for each test, and runs
 * within one test share them, which is what makes the bundle cache observable.
 */
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>A game folder run as its developer keeps it: plain modules, bundles built on first use into the data directory.</summary>
public sealed class SourceLayoutTests : IDisposable
{
    private readonly DevGame _game = new();

    public void Dispose() => _game.Dispose();

    private TilehallProcess.Result Run(params string[] extra) => TilehallProcess.Run(_game.RunArgs(["--headless", .. extra]));

    [Fact]
    public void PlainModules_RunWithoutAKey_AndBundlesAreBuiltIntoTheDataDirectory_AndRebuiltWhenTheirSourcesChange()
    {
        var first = Run("--frames", "5");
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Contains("start Main hello note one", first.Stdout);
        // Searches all levels below the cache and demands exactly one match, so the folder between
        // need not be known here.
        var built = Assert.Single(Directory.GetFiles(Path.Combine(_game.DataDir, "cache", "bundles"), "note", SearchOption.AllDirectories));

        var again = Run("--frames", "5");
        Assert.Contains("start Main hello note one", again.Stdout);
        // Any mention of the bundle on stderr would mean a second build.
        Assert.DoesNotContain("note", again.Stderr);              // up to date: not built again

        _game.Save("Bundles/Text/note.txt", "note two");
        // The data directory still holds the bundle with the old text, so printing "note two"
        // requires noticing the changed source.
        var changed = Run("--frames", "5");
        Assert.Contains("start Main hello note two", changed.Stdout);
        Assert.True(File.Exists(built));
    }

    [Fact]
    public void AFolderOfNeitherLayout_SaysSo_NamingBoth()
    {
        // After the rename there is neither LuaScripts/ at the root nor Resources/LuaScripts/, so
        // neither layout fits and the message has to name both.
        Directory.Move(Path.Combine(_game.Folder, "LuaScripts"), Path.Combine(_game.Folder, "Scripts"));
        var result = Run("--frames", "1");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("is not a game folder", result.Stderr);
        Assert.Contains("Resources/LuaScripts/", result.Stderr);
        Assert.Contains("LuaScripts/ at its root", result.Stderr);
    }

    [Fact]
    public void AnUncaughtError_IsPrintedOnce_ScriptFramesAsFilesFirst_HostFramesFoldedLast()
    {
        var result = Run("--scene", "Crash", "--frames", "10");

        Assert.Equal(1, result.ExitCode);
        // Cuts off what was logged before the report, so that lines[0] is its heading, lines[1]
        // the error and lines[2] the innermost script frame. If the heading is missing, IndexOf
        // gives -1 and the slice throws.
        string report = result.Stderr[result.Stderr.IndexOf("tilehall: the game stopped on an error:", StringComparison.Ordinal)..];
        var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("LuaScripts/dev/Crash.lua:2: attempt to index a nil value (local 't')", lines[1]);
        Assert.StartsWith("  LuaScripts/dev/Crash.lua:2: in ", lines[2]);
        Assert.Contains(lines, l => l.StartsWith("  LuaScripts/dev/Crash.lua:3: in ", StringComparison.Ordinal));
        Assert.StartsWith("  [host] ", lines[^1]);
        // Together with the check above, this demands that the host's frames take a single line
        // and that it closes the report.
        Assert.Single(lines, l => l.StartsWith("  [host]", StringComparison.Ordinal));
        Assert.Equal(1, CountOf(result.Stderr, "LuaScripts/dev/Crash.lua:3: in "));      // the traceback is printed once
    }

    [Fact]
    public void ScriptFunctionsStillHeldAtExit_AreNamedInOneWarning_AndTheExitCodeIsTheGames()
    {
        var result = Run("--scene", "Holder", "--frames", "30");

        Assert.True(result.ExitCode == 0, result.Stderr);
        // A function still held at exit gives one warning naming its holder, but does not turn a
        // good run into a failed one.
        var warning = Assert.Single(result.Stderr.Split('\n'), l => l.Contains("still held by", StringComparison.Ordinal));
        Assert.Contains("NotificationManager.MsgCallback", warning);
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }

    [Fact]
    public void AResetThatCannotDispose_StopsTheGameWithThatError_ExitOne_WithoutASecondStackTrace()
    {
        var result = Run("--scene", "HeldReset", "--frames", "30");

        Assert.Equal(1, result.ExitCode);
        // The component outside "TSR" still holds its lifecycle functions and its subscription.
        string report = result.Stderr[result.Stderr.IndexOf("tilehall: the game stopped on an error:\n", StringComparison.Ordinal)..].Split('\n')[1];
        // The total of 3 is made up of the two lifecycle delegates and the one subscription
        // checked below.
        Assert.StartsWith("LuaEnvInUseException: Cannot dispose the Lua environment: 3 host callables into this environment are still alive (", report);
        Assert.Contains("LuaComponent.LuaCallbackDelegate x2", report);
        Assert.Contains("NotificationManager.MsgCallback", report);
        Assert.Single(result.Stderr.Split('\n'), l => l.Contains("still held by NotificationManager.MsgCallback", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
        // .NET begins its stack frames with this text, so its absence shows that only the message
        // was printed.
        Assert.DoesNotContain("   at ", result.Stderr);
    }

    [Fact]
    public void Profile_PrintsALineASecond_WithTheScriptTimeOfEachModule_AndTheLuaHeap()
    {
        using var run = new LiveTilehall(_game.RunArgs("--headless", "--realtime", "--profile"));
        run.WaitForLine(l => l.StartsWith("tally", StringComparison.Ordinal));

        string line = WaitForStderrLine(run, "profile: ");

        // The pattern fixes the layout and the number of decimals but not the timings. The heap
        // must be above 0 KB, dev.Main must be the only module listed, and a game without a server
        // connection shows 0 messages.
        Assert.Matches(@"^profile: \d+ frames, \d+\.\d\d ms/frame \(max \d+\.\d\d\), scripts \d+\.\d{3} ms/frame; by class LuaComponent \d+\.\d{3}; " +
                       @"by module dev\.Main \d+\.\d{3}; lua [1-9]\d* KB, \d+ collections; \d+ draw calls/frame; 0 messages/s$", line);
    }

    /// <summary>
    /// Looks through stderr every 50 ms and returns the first line with this start; after 30 s it
    /// fails and shows what stderr held.
    /// </summary>
    private static string WaitForStderrLine(LiveTilehall run, string start)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var line = run.Stderr.Split('\n').FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
            if (line is not null) return line;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"no line starting '{start}' on stderr:\n{run.Stderr}");
    }

    /// <summary>
    /// Counts occurrences by stepping one character past each hit, so overlapping ones count too:
    /// "aa" is found twice in "aaa". The part must not be empty.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
