using Tilehall.Desktop.Hosting;
using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Hosting;

/// <summary>A headless run whose script talks to the game server the executable tells it about.</summary>
public sealed class OnlineRunTests : IDisposable
{
    private readonly ForeignGame _game = new();

    public void Dispose() => _game.Dispose();

    private TilehallProcess.Result Run(params string[] extra) =>
        TilehallProcess.Run(["run", "--headless", "--scene", "Online", "--game", _game.Folder, "--data-dir", _game.DataDir, "--script-key", ForeignGame.Key, .. extra]);

    [Theory]
    [InlineData("embedded")]
    [InlineData("--server")]
    [InlineData("--no-server")]
    public void TheScriptsReachTheServer_ThatTheRunStartedOrWasGiven(string mode)
    {
        TilehallProcess.Result result;
        if (mode == "--server")
        {
            // This server lives in the test process and must outlast the child run. The finally
            // block stops it even when the run throws, and blocks on the disposal because the test
            // is synchronous.
            var server = ServerSetup.Start(new Tilehall.Server.GameServerOptions());
            try { result = Run("--server", server.Uri.ToString()); }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        else
        {
            result = mode == "embedded" ? Run() : Run("--no-server");
        }

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(mode == "--no-server" ? "L:no server" : """L:2 1 echo.echo {"hello":"table"}""", result.Stdout.Trim());
    }

    /// <summary>A config file that cannot be read stops the run before the game starts; one that reads but cannot
    /// start a server (its host is no address) is reported once the start fails, and the scripts then find no server.</summary>
    [Theory]
    [InlineData("""{"port": "any"}""", 1, "")]
    [InlineData("""{"host": "nowhere"}""", 0, "L:no server")]
    public void AServerThatCannotStart_IsReported(string config, int exitCode, string scriptOutput)
    {
        string file = Path.Combine(_game.Folder, "server.json");
        File.WriteAllText(file, config);

        var result = Run("--server-config", file);

        Assert.Equal((exitCode, scriptOutput), (result.ExitCode, result.Stdout.Trim()));
        Assert.Contains("tilehall: the embedded game server did not start: ", result.Stderr);
    }
}
