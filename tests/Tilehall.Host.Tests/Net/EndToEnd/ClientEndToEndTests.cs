/*
 * Runs the client over loopback sockets and checks the whole exchange: handshake, requests matched
 * to responses, pushes, and the error code for different endings of a connection. ConnectToServer
 * uses the game server and returns the user object of the connected event; ConnectToPeer uses a
 * raw peer for what a proper server would not do, such as half a frame. A test acts, ticks the
 * harness until a callback has recorded something, often ticks a little longer to catch repeats,
 * and then asserts.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Host.Tests.Net.Support;
using Tilehall.Server.Rooms;
using Tilehall.Tests.Wire;

namespace Tilehall.Host.Tests.Net.EndToEnd;

/// <summary>The client in Json mode against the real game server and against raw peers, over loopback, driven by the engine loop.</summary>
public sealed class ClientEndToEndTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly TestGameServer _server = new();
    private readonly RawWebSocketPeer _peer = new();
    private readonly RecordingClient _client = new();

    public void Dispose()
    {
        _peer.Dispose();
        _server.Dispose();
        _net.Dispose();
    }

    private JsonObject ConnectToServer()
    {
        JsonObject? user = null;
        // Registered before InitClient, so the event cannot pass unheard; the wait below ends only
        // when it has fired.
        _client.On(NetEventName.EConnected, (JsonObject u) => user = u);
        _client.InitClient(_server.Address, -1);
        _net.TickUntil(() => user is not null, "the handshake");
        Assert.Equal(ProtocolState.working, _client.protocol!.state);
        return user!;
    }

    /// <summary>
    /// The caller chooses the answer, so a test can switch on heartbeats through sys. The last wait
    /// is needed because the answer may be sent but not yet read when HandshakeAsync is done.
    /// </summary>
    private RawWebSocketPeer.Connection ConnectToPeer(string answer = """{"code":200,"sys":{}}""")
    {
        _client.InitClient(_peer.Address, -1);
        var connection = _net.Await(_peer.AcceptAsync(), "the peer's accept");
        _net.Await(connection.HandshakeAsync(answer), "the handshake with the peer");
        _net.TickUntil(() => _client.protocol?.state == ProtocolState.working, "the answer to be read");
        return connection;
    }

    /// <summary>
    /// The seat row shows that the response is the server's work and not an echo: seat 7 comes back
    /// as 8, with tiles added.
    /// </summary>
    public static TheoryData<string, string, string, string> Exchanges => new()
    {
        // route, first body, second body, what the second response must be
        { EchoRoutes.Echo, """{"a":1}""", """{"b":[1,2],"s":"東"}""", """{"b":[1,2],"s":"東"}""" },       // coded route, JSON bodies
        { TestGameServer.Text, """{"a":1}""", """{"deep":{"x":null}}""", """{"deep":{"x":null}}""" },  // route sent as text
        { TestGameServer.Seat, """{"seat":1}""", """{"seat":7,"name":"east"}""", """{"seat":8,"name":"east","tiles":[1,2,3]}""" }, // compact bodies
    };

    [Theory, MemberData(nameof(Exchanges))]
    public void Requests_AfterTheHandshake_GetTheirOwnResponses_ByIdOnce(string route, string first, string second, string expected)
    {
        Assert.Empty(ConnectToServer());
        var answers = new List<(int Request, string Body)>();
        _client.Request(route, JsonNode.Parse(first)!.AsObject(), (JsonObject r) => answers.Add((1, r.ToJsonString())));
        _client.Request(route, JsonNode.Parse(second)!.AsObject(), (JsonObject r) => answers.Add((2, r.ToJsonString())));
        Assert.Equal(3u, _client.NextRequestId);

        _net.TickUntil(() => answers.Count == 2, "both responses");
        _net.TickFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(2, answers.Count);
        // Sorted, because the test asks for one answer to each request and not for an order
        // between them.
        Assert.Equal([1, 2], answers.Select(a => a.Request).Order());
        // The expected text is parsed and written again so that both sides have the serializer's
        // form, which for 東 is an escape sequence.
        Assert.Equal(JsonNode.Parse(expected)!.ToJsonString(), answers.Single(a => a.Request == 2).Body);
        Assert.Empty(_client.protocol!.MessageLayer!.reqMap);
    }

    [Fact]
    public void TenThousandPushes_ArriveInOrder_NoneLost_NoneTwice()
    {
        ConnectToServer();
        var seen = new List<int>();
        _client.On(TestGameServer.OnBurst, (JsonObject push) => seen.Add(push["i"]!.GetValue<int>()));
        _client.Notify(TestGameServer.Burst, new JsonObject { ["count"] = 10_000 });

        // The test is >= and not ==, since one tick may handle several pushes and a duplicate
        // could take the count past 10,000 between two checks. The sequence is then compared with
        // 0 to 9,999.
        _net.TickUntil(() => seen.Count >= 10_000, "ten thousand pushes");
        _net.TickFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal(Enumerable.Range(0, 10_000), seen);
        Assert.Empty(_client.Disconnects);
    }

    [Fact]
    public void APush_FiresTheEventOfItsRoute()
    {
        ConnectToServer();
        string? pushed = null;
        _client.On(EchoRoutes.OnPush, (JsonObject push) => pushed = push.ToJsonString());
        _client.Notify(EchoRoutes.Push, new JsonObject { ["hello"] = "table" });
        _net.TickUntil(() => pushed is not null, "the push");
        Assert.Equal("""{"hello":"table"}""", pushed);
    }

    [Theory]
    [InlineData("kick", NetError.Kick)]
    [InlineData("server stops", NetError.SocketClose)]
    [InlineData("server closes with a reason", NetError.SocketClose)]
    [InlineData("server killed mid-stream", NetError.SocketError)]
    [InlineData("frame the WebSocket layer refuses", NetError.SocketError)]
    [InlineData("heartbeat time-out", NetError.TimeOut)]
    [InlineData("connection refused", NetError.SocketError)]
    [InlineData("unknown host", NetError.SocketError)]
    [InlineData("not a WebSocket server", NetError.SocketError)]
    public void EveryEnding_IsReportedOnce_WithItsCode(string ending, int code)
    {
        // The code is collected twice, by this listener and by RecordingClient, and each must hold
        // it once.
        var heard = new List<int>();
        _client.On(NetEventName.EDisconnect, (int c) => heard.Add(c));
        switch (ending)
        {
            case "kick":
                ConnectToServer();
                _client.Request(EchoRoutes.Kick, new JsonObject { ["reason"] = "bye" }, (JsonObject _) => { });
                break;
            case "server stops":
                ConnectToServer();
                _server.Stop();
                break;
            case "server closes with a reason":
                _net.Await(ConnectToPeer().SendCloseAsync(1001, "Going away"), "the close");
                break;
            case "server killed mid-stream":
                var killed = ConnectToPeer();
                // The WebSocket header announces 16 bytes of payload and four arrive, so the kill
                // leaves the client inside a frame.
                _net.Await(killed.SendRawAsync(Hex.Bytes("82 10 04 00 00 0C")), "half a frame");
                killed.Kill();
                break;
            case "frame the WebSocket layer refuses":
                // F2 sets the three reserved bits on a final binary frame, which WebSocket forbids
                // unless an extension was agreed.
                _net.Await(ConnectToPeer().SendRawAsync(Hex.Bytes("F2 00")), "a frame with reserved bits");
                break;
            case "heartbeat time-out":
                ConnectToPeer("""{"code":200,"sys":{"heartbeat":1}}""");
                // Three seconds are more than two intervals of 1 s, with nothing received after
                // the answer.
                _net.Advance(3);
                break;
            case "connection refused":
                _client.InitClient("127.0.0.1", FreePort());
                break;
            case "unknown host":
                // The .invalid domain is reserved and does not resolve.
                _client.InitClient("no-such-host.invalid", -1);
                break;
            case "not a WebSocket server":
                _client.InitClient(_peer.Address, -1);
                _net.Await(_peer.AcceptAsync(plainHttp: true), "the plain HTTP answer");
                break;
        }

        _net.TickUntil(() => _client.Disconnects.Count > 0, "the disconnect");
        _net.TickFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal([code], _client.Disconnects);
        Assert.Equal([code], heard);
        Assert.Null(_client.protocol);
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is stopped before the port is
    /// returned, so that a connection to it is refused.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
