/*
 * Feeds lines to the prompt of a live game and reads back what they print. The game's own tally
 * lines share stdout with the answers, so the tests first wait for one as a sign that the game
 * runs and then filter them out. The last test turns the folder into a built game to see when the
 * console object exists.
 */
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary><c>tilehall run --repl</c>: lines from standard input run in the game's environment between frames.</summary>
public sealed class ReplTests : IDisposable
{
    private readonly DevGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Pairs an input line with the beginning of its output. A leading '=' shows the values of an
    /// expression, separated by tabs; other lines run as statements.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "=1 + 2", "3" },
        { "=40 + 2, \"two\", nil", "42\ttwo\tnil" },
        { "=Greeting", "nil" },                                                        // locals of modules are not globals
        { "=package.loaded['dev.Greeting']", "{ text = \"hello\" }" },                 // one level deep
        { "=setmetatable({ 1, { 2 } }, nil)", "{ [1] = 1, [2] = table: " },
        { "print('a', 1) print('b')", "a\t1\nb" },
        { "=Engine.Time.frameCount >= 0", "true" },
        { "=Engine.SceneObject.Find('Console') ~= nil", "true" },                    // the console, added by the host
    };

    [Theory, MemberData(nameof(Lines))]
    public void ALine_PrintsWhatItShows(string line, string shown)
    {
        using var run = new LiveTilehall(_game.RunArgs("--headless", "--realtime", "--repl"));
        run.WaitForLine(l => l.StartsWith("tally", StringComparison.Ordinal));

        run.WriteLine(line);
        // The marker is printed after the tested line has run, so everything before it, tally
        // lines aside, is that line's output.
        run.WriteLine("print('--end--')");

        var printed = new List<string>();
        for (string l = run.WaitForLine(_ => true); l != "--end--"; l = run.WaitForLine(_ => true))
            if (!l.StartsWith("tally", StringComparison.Ordinal)) printed.Add(l);
        // Only the beginning is compared, because a nested table is shown with an address that
        // differs from run to run.
        Assert.StartsWith(shown, string.Join('\n', printed));
    }

    [Fact]
    public void StatementsShareTheGamesGlobals_ErrorsComeWithTheirTraceback_AndTheEndOfInputEndsTheRun()
    {
        using var run = new LiveTilehall(_game.RunArgs("--headless", "--realtime", "--repl"));
        run.WaitForLine(l => l.StartsWith("tally", StringComparison.Ordinal));

        run.WriteLine("answer = 6 * 7");
        run.WriteLine("=answer");
        // The value set by one line is read by the next, so the name must have landed in a global
        // shared by both.
        Assert.Equal("42", run.WaitForLine(l => !l.StartsWith("tally", StringComparison.Ordinal)));
        run.WriteLine("local t = nil; return t.x");
        Assert.Equal("prompt:1: attempt to index a nil value (local 't')", run.WaitForLine(l => !l.StartsWith("tally", StringComparison.Ordinal)));
        // No tally filter from here: the traceback must follow its message directly, with no game
        // output in between.
        Assert.Equal("stack traceback:", run.WaitForLine(_ => true));
        Assert.Equal("prompt:1: in main chunk", run.WaitForLine(_ => true).Trim());
        run.WriteLine("for");
        Assert.Equal("prompt:1: <name> expected near <eof>", run.WaitForLine(l => !l.StartsWith("tally", StringComparison.Ordinal)));

        // Closing standard input is the way to end this run, which was given no frame count;
        // earlier script errors do not change the exit code 0.
        run.CloseInput();
        Assert.Equal(0, run.WaitForExit());
        // History keeps the lines as typed and in order, including the two that failed.
        Assert.Equal(["answer = 6 * 7", "=answer", "local t = nil; return t.x", "for"],
            File.ReadAllLines(Path.Combine(_game.DataDir, "console_history.txt")));
    }

    [Theory]
    [InlineData(false, "false")]
    [InlineData(true, "true")]
    public void ABuiltGame_HasTheConsole_OnlyWhenItsGameJsonAsks(bool asks, string found)
    {
        // Moving the modules under Resources and enciphering them gives the folder the built
        // layout. This has to happen before the game starts.
        string scripts = Path.Combine(_game.Folder, "Resources", "LuaScripts");
        Directory.Move(Path.Combine(_game.Folder, "LuaScripts"), scripts);
        Assert.Equal(0, TilehallProcess.Run(["scripts", "encipher", scripts]).ExitCode);
        // The file is replaced whole, so first scene and title are written along with the console
        // switch.
        if (asks) _game.Save("game.json", """{ "firstScene": "Main", "title": "Dev", "console": true }""");
        using var run = new LiveTilehall(_game.RunArgs("--headless", "--realtime", "--repl"));
        run.WaitForLine(l => l.StartsWith("tally", StringComparison.Ordinal));

        run.WriteLine("=Engine.SceneObject.Find('Console') ~= nil");

        Assert.Equal(found, run.WaitForLine(l => !l.StartsWith("tally", StringComparison.Ordinal)));
    }
}
