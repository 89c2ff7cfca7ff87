/*
 * Runs the real client socket against a raw peer to check its ping rate, its reaction to missing
 * pongs and its refusal of oversized messages. Connect opens the connection, completes the
 * handshake and returns both ends. The limits are process-wide statics, so a test lowers them
 * before it calls Connect, and Dispose puts the saved values back.
 */
using Tessera.NetClient;
using Tilehall.Host.Tests.Net.Support;

namespace Tilehall.Host.Tests.Net;

/// <summary>The client socket's keep-alive and message limit, against a hand-written server that counts control frames.</summary>
public sealed class KeepAliveAndMessageLimitTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly RawWebSocketPeer _peer = new();
    private readonly TimeSpan _pongTimeout = WebSocketLimits.PongTimeout;
    private readonly int _maxMessage = WebSocketLimits.MaxMessageBytes;

    public void Dispose()
    {
        WebSocketLimits.PongTimeout = _pongTimeout;
        WebSocketLimits.MaxMessageBytes = _maxMessage;
        _peer.Dispose();
        _net.Dispose();
    }

    private (RecordingClient, RawWebSocketPeer.Connection) Connect()
    {
        var client = new RecordingClient();
        client.InitClient(_peer.Address, -1);
        // Frames keep running during these waits, so the client can send its half of the handshake
        // while the peer reads.
        var server = _net.Await(_peer.AcceptAsync(), "the accept");
        _net.Await(server.HandshakeAsync(), "the handshake");
        _net.TickUntil(() => client.protocol?.state == ProtocolState.working, "the answer");
        return (client, server);
    }

    [Fact]
    public void TheClient_PingsEverySecond_AndSendsNoUnsolicitedPongs()
    {
        var (client, server) = Connect();
        int before = server.PingsReceived;
        // False means the time ran out with the client still connected. The peer counts pings and
        // pongs as it reads them, so this read is also what moves the counters.
        Assert.False(_net.Await(server.ReadForAsync(TimeSpan.FromSeconds(4.5)), "four seconds of frames"));
        // One ping a second gives four or five in 4.5 seconds; the range allows one more or less
        // for timing.
        Assert.InRange(server.PingsReceived - before, 3, 6);
        Assert.Equal(0, server.PongsReceived);
        Assert.Empty(client.Disconnects);
    }

    [Fact]
    public void APeerThatStopsAnsweringPings_EndsTheConnection_AsASocketError()
    {
        WebSocketLimits.PongTimeout = TimeSpan.FromSeconds(2);
        var (client, server) = Connect();
        server.AnswerPings = false;
        // Left running while frames tick. Its 20 seconds outlast the harness's 10-second guard, so
        // it ends because the client left.
        var reading = server.ReadForAsync(TimeSpan.FromSeconds(20));
        var silentSince = DateTime.UtcNow;
        _net.TickUntil(() => client.Disconnects.Count > 0, "the disconnect");
        Assert.Equal([NetError.SocketError], client.Disconnects);
        Assert.True(DateTime.UtcNow - silentSince >= TimeSpan.FromSeconds(1.5), "ended before the time-out");
        Assert.True(server.PingsReceived >= 1);
        _net.Await(reading, "the client to leave");
    }

    [Fact]
    public void AMessageOverTheLimit_EndsTheConnection_AsBadData_AndOneAtTheLimitIsRead()
    {
        WebSocketLimits.MaxMessageBytes = 64 << 10;
        var (client, server) = Connect();
        // Exactly the limit: heartbeat packages, four bytes each.
        var heartbeats = Enumerable.Repeat(PackageProtocol.encode(PackageType.PKG_HEARTBEAT), (64 << 10) / 4).SelectMany(p => p).ToArray();
        _net.Await(server.SendBinaryAsync(heartbeats), "the largest message allowed");
        _net.TickFor(TimeSpan.FromMilliseconds(300));
        Assert.Empty(client.Disconnects);

        // 16,384 heartbeats fill the 65,536 bytes exactly; one more makes 65,540 in a single
        // frame.
        _net.Await(server.SendBinaryAsync([.. heartbeats, .. PackageProtocol.encode(PackageType.PKG_HEARTBEAT)]), "a message over the limit");
        _net.TickUntil(() => client.Disconnects.Count > 0, "the disconnect");
        Assert.Equal([NetError.MsgTypeError], client.Disconnects);
    }
}
