using System.Text.RegularExpressions;
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>A running source-layout game picks up saved files: in place for a module with __reload, else by reloading the scene.</summary>
public sealed class ReloadTests : IDisposable
{
    private readonly DevGame _game = new();

    public void Dispose() => _game.Dispose();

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

        var next = run.WaitForLine(l => l.StartsWith("tally v2 ", StringComparison.Ordinal) || l.StartsWith("start ", StringComparison.Ordinal));
        Assert.StartsWith("tally v2 ", next);
        Assert.True(Count(next) > before, $"the count started again: {before} then {next}");
        Assert.Contains("reload: dev.Tally in place", run.Stderr + WaitForStderr(run, "in place"));
    }

    public static TheoryData<string, string, string> ResetCases => new()
    {
        { "LuaScripts/dev/Greeting.lua", "return { text = \"hi again\" }", "start Main hi again note one" },
        { "Scenes/Main.scene.json", "Main2", "start Main2 hello note one" },           // the object renamed in the scene
        { "Bundles/Text/note.txt", "note two", "start Main hello note two" },
        { "Resources/motto.txt", "motto two", "motto motto two" },
    };

    [Theory, MemberData(nameof(ResetCases))]
    public void AModuleWithoutReload_TheCurrentScene_AndABundlesSource_ReloadTheScene_InANewEnvironment(string file, string text, string expected)
    {
        using var run = Start();

        _game.Save(file, file.EndsWith(".scene.json", StringComparison.Ordinal) ? _game.Read(file).Replace("\"Main\"", "\"" + text + "\"") : text);

        run.WaitForLine(l => l == expected);
        // The tally is a module of the old environment: a new one counts from the start.
        Assert.True(Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal))) <= 60);
    }

    [Fact]
    public void AReloadThatDoesNotCompile_KeepsTheOldGameRunning_AndShowsTheError_ThenTheFixReloads()
    {
        using var run = Start();

        _game.Save("LuaScripts/dev/Greeting.lua", "return { text = ");

        string error = WaitForStderr(run, "near <eof>");
        Assert.Contains("reload of dev.Greeting failed; the game goes on with the code it had", error);
        Assert.Contains("LuaScripts/dev/Greeting.lua:1: unexpected symbol near <eof>", error);
        int after = Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal)));
        Assert.True(Count(run.WaitForLine(l => l.StartsWith("tally v1 ", StringComparison.Ordinal))) > after);    // still playing

        _game.Save("LuaScripts/dev/Greeting.lua", "return { text = \"fixed\" }");
        run.WaitForLine(l => l == "start Main fixed note one");
    }

    private static int Count(string tallyLine) => int.Parse(Regex.Match(tallyLine, @"(\d+)$").Value);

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
