/*
 * Starts the executable as a separate process on a small enciphered game and judges it by exit
 * code, stdout and stderr. The Run helper supplies the folder, the data directory and the right
 * key; tests that need another key, folder or command call TilehallProcess.Run themselves. A run
 * that fails on the game, its key or its scripts exits with 1, a malformed command line with 2.
 */
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>The executable run headless: a game folder boots, plays its frames and exits with a code that tells.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly ForeignGame _game = new();

    public void Dispose() => _game.Dispose();

    private TilehallProcess.Result Run(params string[] extra) =>
        TilehallProcess.Run(["run", "--headless", "--game", _game.Folder, "--data-dir", _game.DataDir, "--script-key", ForeignGame.Key, .. extra]);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void ForeignGame_BootsWithItsOwnKey_RunsItsLifecycleInOrder_AndItsResetHandsTheParameterOver()
    {
        // All of stdout is compared, so one extra or missing script line fails the test. The
        // second Awake must show param=from-first-run, which proves that the value outlived the
        // reset between the two lifecycles.
        var result = Run("--frames", "60");

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(
        [
            "L:Director:Awake param=nil", "L:Director:OnEnable", "L:Director:Start", "L:Director:Update", "L:Director:Update",
            "L:Director:OnDisable", "L:Director:OnDestroy",
            "L:Director:Awake param=from-first-run", "L:Director:OnEnable", "L:Director:Start", "L:Director:Update", "L:Director:Update",
            "L:Director:OnDisable", "L:Director:OnDestroy",
        ], Lines(result.Stdout));
    }

    [Fact]
    public void TheWrongKey_FailsTheBoot_WithTheModuleNamed()
    {
        // The key comes through the environment variable here; the Run helper would add
        // --script-key with the right one.
        var result = TilehallProcess.Run(["run", "--headless", "--frames", "5", "--game", _game.Folder, "--data-dir", _game.DataDir],
            new Dictionary<string, string> { ["TILEHALL_SCRIPT_KEY"] = "000000" });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("engine.LuaCSBridge", result.Stderr);
    }

    [Fact]
    public void AModuleThatDoesNotDecipher_IsReportedAsSuch_NamingItsFile_NotAsMissing()
    {
        // Plain text takes the place of the enciphered module, so the file exists but cannot be
        // deciphered; the error must not read like a missing file.
        string plain = Path.Combine(_game.ScriptsDir, "app", "Director.lua");
        File.WriteAllText(plain, "return {}");

        var result = Run("--frames", "5");

        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.Stderr.Split('\n'), l => l.Contains("does not decipher", StringComparison.Ordinal));
        Assert.Contains("'app.Director'", line);
        Assert.Contains(plain, line);
    }

    [Fact]
    public void AScriptError_EndsTheRun_WithNonZero_AndTheScriptLine()
    {
        var result = Run("--scene", "Crash", "--frames", "30");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("app.Crash:2:", result.Stderr);
    }

    [Theory]
    [InlineData("no such folder", "game folder not found")]
    [InlineData("no such scene", "scene 'Nowhere' not found")]
    public void MissingGameOrScene_IsAClearStartError(string what, string message)
    {
        // The missing folder needs its own argument list, since Run names the existing game
        // folder.
        var result = what == "no such folder"
            ? TilehallProcess.Run(["run", "--headless", "--frames", "1", "--game", Path.Combine(_game.Folder, "missing")])
            : Run("--scene", "Nowhere", "--frames", "1");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Stderr);
    }

    [Fact]
    public void BadCommandLine_ExitsWithTwo_AndTheUsage()
    {
        // The option stands last with nothing after it, so parsing fails before a game is looked
        // for.
        var result = TilehallProcess.Run(["run", "--frames"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--frames needs a value", result.Stderr);
        Assert.Contains("usage:", result.Stderr);
    }

    [Fact]
    public void ScriptsTool_DeciphersBackToTheSource_AndRefusesFilesOfAnotherKey()
    {
        string director = Path.Combine(_game.ScriptsDir, "app", "Director.lua");
        // The copy beside the test assembly is the readable source. It must differ from the file
        // in the game folder, or the comparison at the end would prove nothing.
        string source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "ForeignGame", "LuaScripts", "app", "Director.lua"));
        Assert.NotEqual(source, File.ReadAllText(director));

        // The wrong key goes first on purpose: had it altered the files, the right key could no
        // longer bring the source back.
        var wrong = TilehallProcess.Run(["scripts", "decipher", _game.ScriptsDir, "--script-key", "111111"]);
        Assert.Equal(1, wrong.ExitCode);
        Assert.Contains("does not decipher with this key; left unchanged", wrong.Stderr);

        var right = TilehallProcess.Run(["scripts", "decipher", _game.ScriptsDir, "--script-key", ForeignGame.Key]);
        Assert.Equal(0, right.ExitCode);
        Assert.Equal(source, File.ReadAllText(director));
    }
}
