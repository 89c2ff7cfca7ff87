/*
 * Tests the in-game console: what it captures and keeps, when it shows, and how its prompt takes
 * typed lines. Tests feed it through the engine log, AddLog or HandleLog, and script keys and
 * acceleration frame by frame, so the number of ticks decides which input has arrived. The lines,
 * cap, on switch and prompt are static and outlive the game, so they are reset around the tests.
 */
using System.Numerics;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;
using Console = Tarn.Console;

namespace Tilehall.Host.Tests.Diagnostics;

public sealed class ConsoleTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _quiet = new();
    private readonly ScriptedInputSource _input = new();

    public ConsoleTests()
    {
        _game.Loop.InputSource = _input;
        Console.ClearLogs();
    }

    /// <summary>
    /// Puts back the static settings that tests change. Without this a cap of 3 or a console
    /// switched off would leak into the next test.
    /// </summary>
    public void Dispose()
    {
        Console.Prompt = null;
        Console.ClearLogs();
        Console.maxLogs = 1000;
        Console.IsOn = true;
        _quiet.Dispose();
        _game.Dispose();
    }

    private static string[] Messages() => Console.Logs.Select(l => l.message).ToArray();

    [Fact]
    public void EveryEngineLogLine_IsCaptured_FromTheConsolesCreation()
    {
        // No console exists yet, so this line is lost; capture starts with GetInstance.
        EngineLog.Log("before");
        Console.GetInstance();
        EngineLog.Warning("engine warning");
        Tarn.Log.Error("host error", "Tag");
        _game.Lua("""Tarn.Log.Info("script info", "Script")""");

        // Messages logged with a tag have a bracketed prefix, so only the text after the last
        // bracket is compared.
        Assert.Equal(["engine warning", "host error", "script info"], Console.Logs.Select(l => l.message.Split(']')[^1]));
        Assert.Equal([LogSeverity.Warning, LogSeverity.Error, LogSeverity.Log], Console.Logs.Select(l => l.type));
        Assert.Same(Console.GetInstance(), _game.Tsr.FindChild("Console")!.GetComponent<Console>());
    }

    [Fact]
    public void Store_KeepsTheNewestMaxLogsLines_AndALowerCapCutsAtTheNextLine()
    {
        var console = Console.GetInstance();
        for (int i = 0; i <= 1000; i++) console.HandleLog("line " + i, "", LogSeverity.Log);
        Assert.Equal(1000, Console.Logs.Count);
        Assert.Equal("line 1", Console.Logs[0].message);

        // Lowering the cap cuts nothing by itself. The next line triggers the cut down to the
        // newest ten, 992 to 1001.
        Console.maxLogs = 10;
        Assert.Equal(1000, Console.Logs.Count);
        console.HandleLog("line 1001", "", LogSeverity.Log);
        Assert.Equal(Enumerable.Range(992, 10).Select(i => "line " + i), Messages());

        // With the limit off the five extra lines are added to the ten kept, although maxLogs is
        // still 10.
        console.restrictLogCount = false;
        for (int i = 0; i < 5; i++) console.HandleLog("more", "", LogSeverity.Log);
        Assert.Equal(15, Console.Logs.Count);
    }

    /// <summary>
    /// Only the neighbour just before counts: the second "a" is hidden in spite of its other
    /// severity and trace, while the last one stays because "b" comes between. Collapsing affects
    /// what is shown and removes no line.
    /// </summary>
    [Fact]
    public void Collapse_HidesALineRepeatingTheMessageJustBeforeIt_WhateverItsSeverity()
    {
        var console = Console.GetInstance();
        console.HandleLog("a", "", LogSeverity.Log);
        console.HandleLog("a", "at x", LogSeverity.Error);
        console.HandleLog("b", "", LogSeverity.Log);
        console.HandleLog("a", "", LogSeverity.Log);

        Assert.Equal([true, true, true, true], Enumerable.Range(0, 4).Select(console.IsShown));
        console.IsCollapse = true;
        Assert.Equal([true, false, true, true], Enumerable.Range(0, 4).Select(console.IsShown));
    }

    /// <summary>
    /// Assert lines have a trace as well but show the message alone, like warnings and plain lines.
    /// </summary>
    [Theory]
    [InlineData(LogSeverity.Error, "failed\nat Deal()")]
    [InlineData(LogSeverity.Exception, "failed\nat Deal()")]
    [InlineData(LogSeverity.Assert, "failed")]
    [InlineData(LogSeverity.Warning, "failed")]
    [InlineData(LogSeverity.Log, "failed")]
    public void ErrorsAndExceptions_ShowTheirStackTraceUnderTheMessage(LogSeverity type, string shown)
    {
        Assert.Equal(shown, Console.DisplayText(new Console.Log { message = "failed", stackTrace = "at Deal()", type = type }));
    }

    [Fact]
    public void BothToggleKeysInOneFrame_FlipVisibilityOnce()
    {
        var console = Console.GetInstance();
        // The first frame presses both keys, the second releases them and the third presses one
        // again. Visibility therefore goes on, stays on, then goes off; two flips in the first
        // frame would cancel out.
        _input.Press(KeyCode.BackQuote).Press(KeyCode.F12).NextFrame().Release(KeyCode.BackQuote).Release(KeyCode.F12).NextFrame()
            .Press(KeyCode.BackQuote).NextFrame();

        _game.Tick();
        Assert.True(console.IsVisible);
        _game.Tick();
        Assert.True(console.IsVisible);
        _game.Tick();
        Assert.False(console.IsVisible);
    }

    [Fact]
    public void Shaking_FlipsVisibilityEveryFrameItLasts()
    {
        var console = Console.GetInstance();
        // The acceleration has a length of about 2.12 and is held for three frames, which gives
        // three flips: on, off, on. At rest, with length 1, the state stays as it was left.
        _input.Accelerate(new Vector3(1.5f, 1.5f, 0)).NextFrame().NextFrame().NextFrame().Accelerate(new Vector3(0, 0, -1)).NextFrame();

        var seen = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            _game.Tick();
            seen.Add(console.IsVisible);
        }

        Assert.Equal([true, false, true, true, true], seen);
    }

    [Fact]
    public void WhenOff_NeitherKeysNorShakesToggle_ButLinesAreStillCaptured()
    {
        var console = Console.GetInstance();
        Console.IsOn = false;
        _input.Press(KeyCode.BackQuote).Accelerate(new Vector3(3, 0, 0)).NextFrame();

        _game.Tick(2);
        EngineLog.Log("still captured");

        Assert.False(console.IsVisible);
        Assert.Equal(["still captured"], Messages());
    }

    [Fact]
    public void AddLog_MakesTheConsole_AndAddsEvenWhileItIsDisabled()
    {
        Assert.Null(_game.Tsr.FindChild("Console"));
        Console.AddLog("first", "", LogSeverity.Warning);
        var console = _game.Tsr.FindChild("Console")!.GetComponent<Console>()!;

        // Disabling stops the capture of engine lines, but AddLog still writes straight into the
        // store. The module name given to it does not become part of the message.
        console.Enabled = false;
        Console.AddLog("second", "", LogSeverity.Log, "Module");
        EngineLog.Log("not captured while disabled");

        Assert.Equal(["first", "second"], Messages());
    }

    [Fact]
    public void Scripts_SetTheCap_AddLines_AndReadTheCachedLog()
    {
        // The script passes the severity as the number 2, which arrives as Warning.
        // CachedLogString comes back empty even though lines were just added.
        Assert.Equal("", _game.Lua("""
            Tarn.Console.maxLogs = 3
            for i = 1, 5 do Tarn.Console.AddLog("lua " .. i, "", 2) end
            return Tarn.Console.CachedLogString
            """));

        Assert.Equal(3, Console.maxLogs);
        Assert.Equal(["lua 3", "lua 4", "lua 5"], Messages());
        Assert.All(Console.Logs, l => Assert.Equal(LogSeverity.Warning, l.type));
    }

    [Fact]
    public void VisibleConsole_DrawsItsWindow()
    {
        var renderer = (Tilehall.Engine.Backends.HeadlessRenderer)_game.Loop.Renderer;
        var console = Console.GetInstance();
        console.HandleLog("hello", "", LogSeverity.Log);
        _game.Tick();
        // A hidden console draws nothing even with a line stored, so the vertices counted after
        // the toggle come from its window.
        Assert.Equal(0, renderer.LastVertices.Length);

        _input.Press(KeyCode.BackQuote).NextFrame();
        _game.Tick();

        Assert.True(console.IsVisible);
        Assert.NotEqual(0, renderer.LastVertices.Length);
    }

    [Fact]
    public void ThePrompt_TakesTypedLinesWhileShown_RunsThemOnReturn_AndWalksItsHistory()
    {
        var prompt = new RecordingPrompt(["=old"]);
        Console.Prompt = prompt;
        var console = Console.GetInstance();
        _input.Type("ignored").NextFrame()                                  // hidden: typing goes to the game
            .Press(KeyCode.BackQuote).Type("`").NextFrame().Release(KeyCode.BackQuote)  // the toggle's own character is not typed
            .Type("=1+").NextFrame().Type("2x").NextFrame().Press(KeyCode.Backspace).NextFrame().Release(KeyCode.Backspace)
            .Press(KeyCode.Return).NextFrame().Release(KeyCode.Return)
            .Press(KeyCode.UpArrow).NextFrame().Release(KeyCode.UpArrow).NextFrame()
            .Press(KeyCode.UpArrow).NextFrame().Release(KeyCode.UpArrow).NextFrame()
            .Press(KeyCode.DownArrow).NextFrame().Release(KeyCode.DownArrow);

        var seen = new List<string>();
        // One tick per scripted frame, twelve in all. Return in the sixth empties the line, Up in
        // the seventh and ninth recalls "=1+2" and then "=old", and Down in the eleventh goes back
        // to "=1+2". Key releases leave the line alone.
        for (int i = 0; i < 12; i++)
        {
            _game.Tick();
            seen.Add(console.PromptLine);
        }

        Assert.Equal(["=1+2"], prompt.Ran);
        // Running a line logs two entries, the line itself after "> " and then the prompt's
        // output.
        Assert.Equal(["> =1+2", "ran =1+2"], Messages()[^2..]);
        Assert.Equal(["", "", "=1+", "=1+2x", "=1+2", "", "=1+2", "=1+2", "=old", "=old", "=1+2", "=1+2"], seen);
    }

    /// <summary>Answers every line with "ran LINE" and keeps it, history first.</summary>
    private sealed class RecordingPrompt(List<string> history) : Tarn.IConsolePrompt
    {
        public List<string> Ran { get; } = new();

        public IReadOnlyList<string> History => history;

        public (string? Output, bool Failed) Run(string line)
        {
            Ran.Add(line);
            // History hands out this same list, so a line that has run is the first one Up
            // recalls, ahead of "=old".
            history.Add(line);
            return ("ran " + line, false);
        }
    }
}
