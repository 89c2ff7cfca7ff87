/*
 * Saves files under a running game and watches its output to see what was reloaded and what
 * survived. The tally line, printed again and again with a rising count, is the probe: a count
 * that goes on means the Lua state was kept, a low one means a new environment. Start brings a
 * game to its first tally, a test then saves a file, and WaitForLine or WaitForStderr waits for
 * the effect. Failed reloads must leave the old game playing until a good file is saved.
 */
using System.Text.RegularExpressions;
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>A running source-layout game picks up saved files: in place for a module with __reload, else by reloading the scene.</summary>
public sealed class ReloadTests : IDisposable
{
    private readonly DevGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Waiting for both lines ensures that the scene has started and is ticking before a test
    /// touches a file; they also confirm the unmodified text of greeting and note.
    /// </summary>
    private LiveTilehall Start()
    {
        var run = new LiveTilehall(_game.RunArgs("--headless", "--realtime"));
        run.WaitForLine(l => l == "start Main hello note one");
        run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal));
        return run;
    }

    [Fact]
    public void AModuleWithReload_SwapsItsFunctions_AndKeepsItsState_WithoutReloadingTheScene()
    {
        using var run = Start();
        int before = Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal)));

        _game.Save("LuaScripts/dev/Tally.lua", _game.Read("LuaScripts/dev/Tally.lua").Replace("\"v1 \"", "\"v2 \""));

        // A start line is accepted too, so that a scene reload fails at once on the next assertion
        // instead of waiting for a v2 line.
        var next = run.WaitForLine(l => l.StartsWith("tally v2 ", StringComparison.Ordinal) || l.StartsWith("start ", StringComparison.Ordinal));
        Assert.StartsWith("tally v2 ", next);
        Assert.True(Count(next) > before, $"the count started again: {before} then {next}");
        // Seeing v2 on stdout does not prove that the message has reached stderr yet, hence the
        // wait.
        Assert.Contains("reload: dev.Tally in place", run.Stderr + WaitForStderr(run, "in place"));
    }

    /// <summary>
    /// Each row holds a file, the text to save and the line that proves the reload. For the scene
    /// file the text is the object's new name; a leading '+' appends the rest to the file; anything
    /// else replaces the whole content.
    /// </summary>
    public static TheoryData<string, string, string> ResetCases => new()
    {
        { "LuaScripts/dev/Greeting.lua", "return { text = \"hi again\" }", "start Main hi again note one" },
        { "Scenes/Main.scene.json", "Main2", "start Main2 hello note one" },           // the object renamed in the scene
        { "Bundles/Text/note.txt", "note two", "start Main hello note two" },
        { "Resources/motto.txt", "motto two", "motto motto two" },
        { "LuaScripts/engine/LuaCSBridge.lua", "+-- saved again", "start Main hello note one" },      // '+': added to the file
    };

    [Theory, MemberData(nameof(ResetCases))]
    public void AModuleWithoutReload_TheCurrentScene_AndABundlesSource_ReloadTheScene_InANewEnvironment(string file, string text, string expected)
    {
        using var run = Start();

        _game.Save(file, file.EndsWith(".scene.json", StringComparison.Ordinal) ? _game.Read(file).Replace("\"Main\"", "\"" + text + "\"")
            : text.StartsWith('+') ? _game.Read(file) + "\n" + text[1..] : text);

        run.WaitForLine(l => l == expected);
        // The tally is a module of the old environment: a new one counts from the start.
        Assert.True(Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal))) <= 60);
    }

    /// <summary>
    /// The columns are file, broken content, expected error, repaired content and the line printed
    /// after the repair. A null repair means the file's first content is written back.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> FailedReloads => new()
    {
        { "LuaScripts/dev/Greeting.lua", "return { text = ", "LuaScripts/dev/Greeting.lua:1: unexpected symbol near <eof>",
          "return { text = \"fixed\" }", "start Main fixed note one" },
        // The bootstrap is tried in a scratch environment first; the fix is the file as it was.
        { "LuaScripts/engine/LuaCSBridge.lua", "function CSCallLua_NewLuaComponent() end", "the bootstrap does not define CSCallLua_GetCompName, CSCallLua_IsKindOf",
          null, "start Main hello note one" },
    };

    [Theory, MemberData(nameof(FailedReloads))]
    public void AReloadThatFails_KeepsTheOldGameRunning_AndShowsTheError_ThenTheFixReloads(string file, string broken, string error, string? fix, string fixedLine)
    {
        string original = _game.Read(file);
        using var run = Start();

        _game.Save(file, broken);

        string stderr = WaitForStderr(run, error);
        // Turns the path into a module name by cutting the root folder and extension:
        // LuaScripts/engine/LuaCSBridge.lua becomes engine.LuaCSBridge.
        string module = file["LuaScripts/".Length..^".lua".Length].Replace('/', '.');
        Assert.Contains($"reload of {module} failed; the game goes on with the code it had", stderr);
        // Two tally lines are read after the error and the second must be higher, which shows a
        // game still advancing rather than one leftover line.
        int after = Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal)));
        Assert.True(Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal))) > after);    // still playing

        _game.Save(file, fix ?? original);
        run.WaitForLine(l => l == fixedLine);
    }

    // The saved Main.lua compiles and runs, but the new scene's Main fails as it boots: in Awake, or in Start.
    public static TheoryData<string, string, string> FailedBoots => new()
    {
        { "function Main:Start()\n", "function Main:Awake() error(\"broken awake\") end\nfunction Main:Start()\n", "broken awake" },
        { "function Main:Start()\n", "function Main:Start()\n    error(\"broken start\")\n", "broken start" },
    };

    [Theory, MemberData(nameof(FailedBoots))]
    public void AReloadThatFailsToBoot_BringsBackTheOldGame_AndShowsTheError_ThenTheFixReloads(string at, string broken, string error)
    {
        const string file = "LuaScripts/dev/Main.lua";
        string original = _game.Read(file);
        using var run = Start();

        // The first row puts a failing Awake before Start, the second a failing statement inside
        // Start; either way the module itself loads, so the failure comes only once the scene
        // boots.
        _game.Save(file, original.Replace(at, broken));

        string stderr = WaitForStderr(run, "the reload failed to boot; the game goes on with the code it had");
        Assert.Contains(error, stderr);
        // The old Main starts again although its file is still the broken one, and the game plays on.
        run.WaitForLine(l => l == "start Main hello note one");
        int after = Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal)));
        Assert.True(Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal))) > after);

        // The repair starts from the original text and also changes the printed word. Without
        // that, its line would equal the one the restored old game has just printed.
        _game.Save(file, original.Replace("\"start \"", "\"start fixed \""));
        run.WaitForLine(l => l == "start fixed Main hello note one");
    }

    /// <summary>
    /// Takes the digits at the end of the line, so "tally v1 12" gives 12 and the 1 of v1 is not
    /// picked up. A line without a final number makes the parse throw.
    /// </summary>
    private static int Count(string tallyLine) => int.Parse(Regex.Match(tallyLine, @"(\d+)$").Value);

    /// <summary>
    /// Polls all of stderr every 50 ms for up to 30 s and returns everything written so far, so
    /// callers can look for further messages in it.
    /// </summary>
    private static string WaitForStderr(LiveTilehall run, string part)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (run.Stderr.Contains(part, StringComparison.Ordinal)) return run.Stderr;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"stderr never held '{part}':\n{run.Stderr}");
    }
}
