using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Desktop.Cli;
using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Tests.Cli;

public sealed class ServerCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilehall-server-" + Guid.NewGuid().ToString("N"));

    public ServerCommandTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Parse_ReadsEveryFlag()
    {
        var o = ServerOptions.Parse(["server", "--port", "7000", "--config", "c.json", "--files", "upd", "--cluster", "redis://10.0.0.5:6379"], 1);
        Assert.Equal(new ServerOptions { Port = 7000, ConfigFile = "c.json", FilesDir = "upd", Cluster = "10.0.0.5:6379" }, o);
    }

    [Theory]
    [InlineData("unknown option '--host' for 'server'", "--host", "x")]
    [InlineData("--port needs a whole number of at least 0, not 'x'", "--port", "x")]
    [InlineData("--port needs a port number up to 65535", "--port", "70000")]
    [InlineData("--files needs a value", "--files")]
    [InlineData("--cluster needs redis://HOST:PORT, not 'redis://cache'", "--cluster", "redis://cache")]          // no port
    [InlineData("--cluster needs redis://HOST:PORT, not 'http://cache:6379'", "--cluster", "http://cache:6379")]
    [InlineData("--cluster needs redis://HOST:PORT, not 'cache:6379'", "--cluster", "cache:6379")]
    [InlineData("--cluster needs redis://HOST:PORT, not 'redis://user:pw@cache:6379'", "--cluster", "redis://user:pw@cache:6379")]
    public void Parse_RefusesBadCommandLines(string expected, params string[] args) =>
        Assert.StartsWith(expected, Assert.Throws<UsageException>(() => ServerOptions.Parse(args, 0)).Message);

    [Theory]
    [InlineData("ws://127.0.0.1:5000", "127.0.0.1:5000")]
    [InlineData("ws://127.0.0.1:5000/", "127.0.0.1:5000")]
    [InlineData("ws://games.example/table?seat=2", "games.example/table?seat=2")]
    public void AServerUrl_BecomesTheAddressScriptsConnectTo(string url, string address) =>
        Assert.Equal(address, ServerSetup.AddressOf(url));

    [Theory]
    [InlineData("http://127.0.0.1:5000")]
    [InlineData("wss://games.example")]
    [InlineData("127.0.0.1:5000")]
    public void AServerUrl_ThatIsNotWs_IsRefused(string url) =>
        Assert.StartsWith("--server needs a ws:// URL", Assert.Throws<UsageException>(() => RunOptions.Parse(["--server", url], 0)).Message);

    [Fact]
    public void TheCommandLine_GoesOverTheConfigFile()
    {
        string config = Path.Combine(_folder, "server.json");
        File.WriteAllText(config, """{ "port": 7001, "heartbeat": 3, "files": "relative", "dict": { "echo.echo": 9 } }""");
        var fromFile = ServerSetup.Options(null, config, null, consoleLog: false);
        Assert.Equal((7001, 3, Path.Combine(_folder, "relative"), 9), (fromFile.Port, fromFile.HeartbeatSeconds, fromFile.FilesRoot, (int)fromFile.Dict["echo.echo"]!));

        var overridden = ServerSetup.Options(0, config, "elsewhere", consoleLog: true);
        Assert.Equal((0, Path.GetFullPath("elsewhere"), true), (overridden.Port, overridden.FilesRoot, overridden.ConsoleLog));
    }

    [Fact]
    public void TheConfigFile_PacesTheMahjongTables()
    {
        string config = Path.Combine(_folder, "fast.json");
        File.WriteAllText(config, """{ "turnTimeoutMs": 1500, "claimTimeoutMs": 0, "botDelayMs": 5, "matchRounds": 1 }""");
        var rooms = Assert.Single(ServerSetup.Options(null, config, null, consoleLog: false).Services.OfType<Tilehall.Server.Rooms.MahjongRooms>()).Options;
        Assert.Equal((TimeSpan.FromMilliseconds(1500), TimeSpan.Zero, TimeSpan.FromMilliseconds(5), 1),
            (rooms.TurnTimeout, rooms.ClaimTimeout, rooms.BotDelay, rooms.MatchRounds));

        var defaults = Assert.Single(ServerSetup.Options(null, null, null, consoleLog: false).Services.OfType<Tilehall.Server.Rooms.MahjongRooms>()).Options;
        Assert.Equal((TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(0.6), 4),
            (defaults.TurnTimeout, defaults.ClaimTimeout, defaults.BotDelay, defaults.MatchRounds));
    }

    [Theory]
    [InlineData("""{ "botDelayMs": "fast" }""", "\"botDelayMs\" must be a whole number, not \"fast\"")]
    [InlineData("""{ "turnTimeoutMs": 1.5 }""", "\"turnTimeoutMs\" must be a whole number, not 1.5")]
    [InlineData("""{ "botDelayMs": -1 }""", "\"botDelayMs\" must be 0 or more, not -1")]
    [InlineData("""{ "matchRounds": 5 }""", "\"matchRounds\" must be 1 to 4, not 5")]
    [InlineData("""{ "matchRounds": 0 }""", "\"matchRounds\" must be 1 to 4, not 0")]
    public void ABadPacingKey_StopsTheStart_SayingWhich(string json, string message)
    {
        string config = Path.Combine(_folder, "bad.json");
        File.WriteAllText(config, json);
        var errors = new StringWriter();
        int code = ServerCommand.Run(new ServerOptions { Port = 0, ConfigFile = config }, TextWriter.Null, errors, CancellationToken.None);
        Assert.Equal((1, "tilehall: the game server did not start: " + message), (code, errors.ToString().Trim()));
    }

    [Fact]
    public async Task TheServer_PrintsItsAddresses_AnswersTheHandshake_ServesItsFolder_AndStopsWhenTold()
    {
        File.WriteAllText(Path.Combine(_folder, "hello.txt"), "tiles");
        using var stop = new CancellationTokenSource();
        var output = new StringWriter();
        var errors = new StringWriter();
        var running = Task.Run(() => ServerCommand.Run(new ServerOptions { Port = 0, FilesDir = _folder }, TextWriter.Synchronized(output), errors, stop.Token));

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!output.ToString().Contains("Ctrl+C") && DateTime.UtcNow < deadline && !running.IsCompleted) await Task.Delay(20);
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length >= 3, output + errors.ToString());
        var ws = new Uri(lines[0]["game server on ".Length..]);
        var files = new Uri(lines[1][(lines[1].LastIndexOf(" on ", StringComparison.Ordinal) + 4)..]);

        using var http = new HttpClient();
        Assert.Equal("tiles", await http.GetStringAsync(new Uri(files, "hello.txt")));

        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(ws, CancellationToken.None);
        await socket.SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, JsonBody.ToUtf8(HandshakeRequest.Build(null))), WebSocketMessageType.Binary, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
        var answer = JsonBody.Parse(buffer.AsSpan(4, received.Count - 4));
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, buffer[0]);
        Assert.Equal(200, (int)answer["code"]!);

        stop.Cancel();
        Assert.Equal(0, await running);
        Assert.Contains("stopping", output.ToString());
    }

    [Fact]
    public void AConfigThatIsNotJson_IsAClearError()
    {
        string config = Path.Combine(_folder, "bad.json");
        File.WriteAllText(config, "port = 7");
        var errors = new StringWriter();
        Assert.Equal(1, ServerCommand.Run(new ServerOptions { ConfigFile = config }, new StringWriter(), errors, CancellationToken.None));
        Assert.StartsWith("tilehall: the game server did not start:", errors.ToString());
    }
}
