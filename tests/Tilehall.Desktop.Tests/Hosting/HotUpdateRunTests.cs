/*
 * Publishes a changed version 1.1.0 for a game that plays 1.0.0, then follows the update through
 * the lines the game prints. A version that boots is kept across processes, while one whose
 * scripts fail, or that ends the process while starting, gives way to 1.0.0. Each test must
 * publish before it plays, and a second Play on the same UpdateGames object shows what the first
 * one left on disk.
 */
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>The game updating itself from the embedded server's folder: a good version is applied and runs, a version
/// whose scripts fail to boot is rolled back, in the same process or at the next start.</summary>
public sealed class HotUpdateRunTests : IDisposable
{
    private readonly UpdateGames _games = new();

    public void Dispose() => _games.Dispose();

    [Fact]
    public void NewVersion_IsDownloaded_Applied_AndPlays()
    {
        // The last two arguments are a text in the module and its replacement; the added print
        // shows that the new scripts really run.
        var packed = _games.Publish("1.1.0", "game/mahjong/App.lua", "function App:Awake()\n", "function App:Awake()\n    print(\"[test] scripts of 1.1.0\")\n");
        Assert.True(packed.ExitCode == 0, packed.Stderr);

        var run = _games.Play();

        Assert.True(run.ExitCode == 0, run.Stderr);
        AssertInOrder(run.Stdout, "[update] playing version 1.0.0", "[update] ready: Version 1.1.0 is ready",
            "[update] restarting into version 1.1.0", "[test] scripts of 1.1.0", "[update] playing version 1.1.0",
            "[update] current: Up to date (version 1.1.0)");

        var again = _games.Play(120);                           // a new process starts in the new version
        AssertInOrder(again.Stdout, "[test] scripts of 1.1.0", "[update] playing version 1.1.0");
    }

    /// <summary>
    /// One version breaks in the game's own Start, the other in the bootstrap, before any game
    /// class can load; both must roll back within the same process.
    /// </summary>
    [Theory]
    [InlineData("game/mahjong/App.lua", "function App:Start()\n", "function App:Start()\n    error(\"broken on purpose\")\n", "broken on purpose")]
    [InlineData("engine/LuaCSBridge.lua", "local classes = {}\n", "local classes = {}\nerror(\"no bootstrap\")\n", "no bootstrap")]
    public void VersionWhoseScriptsFail_IsRolledBack_WithAMessage_AndNotTakenAgain(string module, string find, string replace, string error)
    {
        _games.Publish("1.1.0", module, find, replace);

        var run = _games.Play();

        Assert.True(run.ExitCode == 0, run.Stderr);
        AssertInOrder(run.Stdout, "[update] restarting into version 1.1.0", "[update] playing version 1.0.0",
            "[update] Version 1.1.0 failed to start (", error, "); back to version 1.0.0",
            "version 1.1.0 failed to start before; it is not applied again");
        // Nothing may remain at this path after the rollback.
        Assert.False(Path.Exists(Path.Combine(_games.DataDir, "upd")));
    }

    [Fact]
    public void VersionThatEndsTheProcessWhileStarting_IsRolledBack_AtTheNextStart()
    {
        // Quitting from Start ends the process before the version counts as started, so only the
        // next process can notice and go back.
        _games.Publish("1.1.0", "game/mahjong/App.lua", "function App:Start()\n", "function App:Start()\n    print(\"[test] quitting\")\n    Application.Quit()\n");

        var first = _games.Play();
        AssertInOrder(first.Stdout, "[update] restarting into version 1.1.0", "[test] quitting");

        var second = _games.Play(120);
        AssertInOrder(second.Stdout, "[update] playing version 1.0.0", "[update] Version 1.1.0 did not finish starting; back to version 1.0.0");
        Assert.DoesNotContain("[test] quitting", second.Stdout);
    }

    /// <summary>
    /// Each search begins behind the previous match: a part of 10 characters found at 5 moves the
    /// next search to 15. Parts therefore cannot overlap, and text between them is ignored.
    /// </summary>
    private static void AssertInOrder(string output, params string[] parts)
    {
        int at = 0;
        foreach (string part in parts)
        {
            int found = output.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' not found (in order) in:\n{output}");
            at = found + part.Length;
        }
    }
}
