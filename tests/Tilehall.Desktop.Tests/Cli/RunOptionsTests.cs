using Tilehall.Desktop.Cli;

namespace Tilehall.Desktop.Tests.Cli;

public class RunOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryFlag()
    {
        var o = RunOptions.Parse(["run", "--game", "g", "--scene", "S", "--data-dir", "d", "--headless", "--frames", "120", "--script-key", "111111", "--server-config", "fast.json", "--files", "f"], 1);
        Assert.Equal(new RunOptions { GameDir = "g", Scene = "S", DataDir = "d", Headless = true, Frames = 120, ScriptKey = "111111", ServerConfig = "fast.json", FilesDir = "f" }, o);
    }

    [Fact]
    public void Parse_ReadsTheScriptBudget_InSeconds()
    {
        Assert.Equal(TimeSpan.FromMilliseconds(2500), RunOptions.Parse(["--script-budget", "2.5"], 0).ScriptBudget);
    }

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--game needs a value", "--game", "--headless")]
    [InlineData("--server and --no-server exclude each other", "--server", "ws://x", "--no-server")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "a.png")]
    [InlineData("--server-config sets up the embedded server", "--server-config", "fast.json", "--no-server")]
    [InlineData("--server-config sets up the embedded server", "--server-config", "fast.json", "--server", "ws://x")]
    [InlineData("--script-budget needs a number of seconds above 0, not '0'", "--script-budget", "0")]
    [InlineData("--script-budget needs a number of seconds above 0, not 'soon'", "--script-budget", "soon")]
    [InlineData("--script-budget needs a number of seconds above 0, not 'Infinity'", "--script-budget", "Infinity")]
    [InlineData("--files is for the embedded server", "--files", "f", "--no-server")]
    public void Parse_RefusesBadCommandLines_WithAMessageThatSaysWhy(string expected, params string[] args)
    {
        var ex = Assert.Throws<UsageException>(() => RunOptions.Parse(args, 0));
        Assert.StartsWith(expected, ex.Message);
    }
}
