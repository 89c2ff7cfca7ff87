/*
 * Runs the Online scene with three server setups: the embedded one, one given by address, and
 * none. The script's single line of output tells whether it reached a server, so stdout is
 * compared whole.
 */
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
}
