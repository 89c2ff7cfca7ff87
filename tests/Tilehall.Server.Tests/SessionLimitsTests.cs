/*
 * Checks the server's limits on sessions, buffered bytes and slow peers. Apart from the test that
 * only parses configuration, each test starts its own server through Options and StartAsync and
 * drives it with ProtocolTestClient. Where a session is to be cut off, NextClose is called before
 * the provocation, so that the close can't be missed, and ClosedAsync then yields the session and
 * its reason. What remains on the server is checked last.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Server.Protocol;
using Tilehall.Server.Rooms;

namespace Tilehall.Server.Tests;

/// <summary>Peers that hold the server up, for real over loopback: one that never reads, one that trickles a package,
/// too many sessions, too many bytes buffered in all. Each is cut off, and what it held is given back.</summary>
public sealed class SessionLimitsTests
{
    /// <summary>
    /// Longer than the 10 s send stall that the first test may have to sit out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static async Task<GameServer> StartAsync(GameServerOptions options)
    {
        // The routes are added once the server is running but before a caller gets it, so no test
        // client can connect ahead of them.
        var server = await GameServer.StartAsync(options);
        EchoRoutes.Register(server.Routes);
        return server;
    }

    /// <summary>
    /// The default limits are wide, so that a test trips only the one it tightens.
    /// </summary>
    private static GameServerOptions Options(int maxSessions = 20_000, long maxBuffered = 256L << 20, TimeSpan? deadline = null) => new()
    {
        HeartbeatSeconds = 0,
        MaxSessions = maxSessions,
        MaxBufferedBytes = maxBuffered,
        PackageDeadline = deadline ?? TimeSpan.FromSeconds(30),
        Dict = JsonNode.Parse("""{ "echo.echo": 1, "echo.push": 2, "echo.onPush": 3 }""")!.AsObject(),
    };

    private static async Task<(GameSession Session, string Reason)> ClosedAsync(Task<GameSession> closed)
    {
        // Throws TimeoutException when no session closes in time, so a limit that doesn't act
        // fails the test instead of hanging it.
        var session = await closed.WaitAsync(Patience);
        return (session, session.CloseReason!);
    }

    private static Task<GameSession> NextClose(GameServer server)
    {
        // Without this flag the awaiting test could resume inside the server's own raising of
        // SessionClosed and hold it up.
        var closed = new TaskCompletionSource<GameSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler stays subscribed, so later closes reach it too; TrySetResult ignores them
        // where SetResult would throw. The first close wins.
        server.SessionClosed += s => closed.TrySetResult(s);
        return closed.Task;
    }

    [Fact]
    public async Task APeerThatNeverReads_IsCutOff_WhileAnotherIsAnswered_AndItsBytesAreGivenBack()
    {
        await using var server = await StartAsync(Options());
        var closed = NextClose(server);
        await using var polite = await ProtocolTestClient.ConnectAsync(server.Uri);
        await polite.HandshakeAsync();
        await using var greedy = await ProtocolTestClient.ConnectAsync(server.Uri);
        await greedy.HandshakeAsync();

        // Pushes of 16 KiB each, asked for and never read.
        var body = new JsonObject { ["text"] = new string('x', 16 << 10) };
        // Runs beside the loop below, so that the polite peer is served while the flood is on.
        // Once the server stops taking bytes, a send fails or runs into the client's 5 s timeout,
        // and either ends the flood quietly.
        var flooding = Task.Run(async () =>
        {
            try { while (!closed.IsCompleted) await greedy.NotifyAsync(EchoRoutes.Push, body); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        });
        // Each round trip must finish within the client's own 5 s, so a server held up by the
        // greedy peer fails here.
        for (uint id = 1; !closed.IsCompleted; id++)
        {
            await polite.RequestAsync(EchoRoutes.Echo, id, new JsonObject { ["n"] = id });
            var answer = await polite.ReceiveMessageAsync();
            Assert.Equal(id, answer.id);
            Assert.True(id < 100_000, "the greedy peer was never cut off");
        }
        var (session, reason) = await ClosedAsync(closed);
        // Either limit may strike first, depending on how much the sockets absorb. 1048576 bytes
        // is 64 bodies of 16 KiB, so about that many unsent pushes fill the queue.
        Assert.Matches("^(more than 1048576 bytes waiting to be sent|its socket took nothing for 10 s)$", reason);
        await flooding.WaitAsync(Patience);

        // Only the polite session is left, and it holds nothing back.
        var clock = Stopwatch.StartNew();
        while (server.BufferedBytes != 0 && clock.Elapsed < Patience) await Task.Delay(20);
        // The loop above gives up after 30 s, so bytes never given back show up here as a nonzero
        // count.
        Assert.Equal(0, server.BufferedBytes);
        Assert.Single(server.Sessions);
        // Single alone would also pass if the polite session had been the one cut off.
        Assert.NotEqual(session.Id, server.Sessions.Single().Id);
    }

    [Fact]
    public async Task APackageTrickledByteByByte_IsCutOffAtItsDeadline()
    {
        var deadline = TimeSpan.FromSeconds(1);
        await using var server = await StartAsync(Options(deadline: deadline));
        var closed = NextClose(server);
        await using var client = await ProtocolTestClient.ConnectAsync(server.Uri);
        await client.HandshakeAsync();

        // A data package announcing 1 MB, then one byte of it at a time.
        byte[] header = PackageProtocol.encode(PackageType.PKG_DATA, new byte[1_000_000])[..4];
        // Started before the header goes out, so the elapsed time can't come out shorter than the
        // server's own wait.
        var clock = Stopwatch.StartNew();
        await client.SendAsync(header);
        try
        {
            while (!closed.IsCompleted && clock.Elapsed < Patience)
            {
                // At ten bytes a second the package can't complete, yet the peer is never idle for
                // long: the deadline has to run from the package's start, not from its latest
                // byte.
                await client.SendAsync([0]);
                await Task.Delay(100);
            }
        }
        catch (WebSocketException) { }
        var (_, reason) = await ClosedAsync(closed);
        Assert.Equal("a package did not arrive whole within 1 s", reason);
        Assert.True(clock.Elapsed >= deadline, $"cut off after {clock.Elapsed}");
        // Read once, without polling, so the partial package has to be released by the time the
        // close is seen here.
        Assert.Equal(0, server.BufferedBytes);
    }

    [Fact]
    public async Task APackageSentInPieces_WithinItsDeadline_IsHandled()
    {
        await using var server = await StartAsync(Options(deadline: TimeSpan.FromSeconds(5)));
        await using var client = await ProtocolTestClient.ConnectAsync(server.Uri);
        await client.HandshakeAsync();
        byte[] request = client.Messages!.encodePackage(EchoRoutes.Echo, 7, new JsonObject { ["text"] = "in pieces" });
        // The first piece holds the four header bytes and one body byte. At 50 ms a piece, 5 s
        // allows about 100 pieces, or 500 bytes, so keep the request well below that.
        foreach (var piece in request.Chunk(5))
        {
            await client.SendAsync(piece);
            await Task.Delay(50);
        }
        var answer = await client.ReceiveMessageAsync();
        Assert.Equal("in pieces", answer.data["text"]!.GetValue<string>());
    }

    [Fact]
    public async Task SessionsBeyondTheCap_AreRefused_UntilOneCloses()
    {
        await using var server = await StartAsync(Options(maxSessions: 2));
        await using var first = await ProtocolTestClient.ConnectAsync(server.Uri);
        await using var second = await ProtocolTestClient.ConnectAsync(server.Uri);
        // The refusal comes as an HTTP status during the upgrade, so connecting itself throws.
        // Neither earlier client has shaken hands, so a bare connection already counts towards the
        // cap.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => ProtocolTestClient.ConnectAsync(server.Uri));
        Assert.Contains("503", refused.Message);

        var closed = NextClose(server);
        await first.DisposeAsync();
        // The third client must wait until the server has noticed the close, or it could still be
        // refused.
        await closed.WaitAsync(Patience);
        await using var third = await ProtocolTestClient.ConnectAsync(server.Uri);
        await third.HandshakeAsync();
    }

    [Fact]
    public async Task TheServersTotal_CutsOffTheSessionThatWouldGoOverIt()
    {
        // 48 KiB is 49,152 bytes: one session's 30,720 fit, but two make 61,440 and go over.
        await using var server = await StartAsync(Options(maxBuffered: 48 << 10));
        var closed = NextClose(server);
        await using var a = await ProtocolTestClient.ConnectAsync(server.Uri);
        await a.HandshakeAsync();
        await using var b = await ProtocolTestClient.ConnectAsync(server.Uri);
        await b.HandshakeAsync();
        // Each starts a large package and sends 30 KiB of it: together more than the server keeps.
        byte[] header = PackageProtocol.encode(PackageType.PKG_DATA, new byte[500_000])[..4];
        await a.SendAsync([.. header, .. new byte[30 << 10]]);
        var clock = Stopwatch.StartNew();
        while (server.BufferedBytes < 30 << 10 && clock.Elapsed < Patience) await Task.Delay(10);
        // Sent only once the first session's bytes are counted, so that these are the ones that
        // pass the total.
        await b.SendAsync([.. header, .. new byte[30 << 10]]);
        var (session, reason) = await ClosedAsync(closed);
        Assert.Equal("the server's buffers are full", reason);
        Assert.Single(server.Sessions);
        Assert.NotEqual(session.Id, server.Sessions.Single().Id);
    }

    [Fact]
    public void TheLimits_AreReadFromTheConfigFile()
    {
        // 10,000,000,000 is beyond the range of int, so this value also shows that the total is
        // read as a long.
        var options = GameServerOptions.FromJson(JsonNode.Parse("""
            { "maxSendQueueBytes": 2048, "sendStallMs": 1500, "packageDeadlineMs": 2500, "maxSessions": 7, "maxBufferedBytes": 10000000000 }
            """)!.AsObject(), ".");
        Assert.Equal((2048, TimeSpan.FromMilliseconds(1500), TimeSpan.FromMilliseconds(2500), 7, 10_000_000_000L),
            (options.MaxSendQueueBytes, options.SendStall, options.PackageDeadline, options.MaxSessions, options.MaxBufferedBytes));
        // An empty object leaves out every key, so each limit falls back to its default.
        var defaults = GameServerOptions.FromJson([], ".");
        Assert.Equal((1 << 20, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30), 20_000, 256L << 20),
            (defaults.MaxSendQueueBytes, defaults.SendStall, defaults.PackageDeadline, defaults.MaxSessions, defaults.MaxBufferedBytes));
    }
}
