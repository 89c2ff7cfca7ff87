/*
 * Runs the client, as RecordingClient and as NetManagerCS, against a socket peer that the test
 * drives by hand. The usual path is Connect, a call on the client, reading the resulting package
 * at the peer, a reply through Send, and then ticking until a callback has recorded it. Waits go
 * through _net, which keeps the game loop ticking while the peer's tasks run; blocking on such a
 * task directly would stop the client from making progress. RecordingClient matches answers to its
 * own request callbacks, while NetManagerCS hands messages to one script callback and leaves
 * sending to the script.
 */
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tessera.Protobuf;
using Tilehall.Host.Tests.Net.Support;

namespace Tilehall.Host.Tests.Net;

/// <summary>The client facade's own rules, with a raw peer standing in for the server.</summary>
public sealed class ClientFacadeTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly RawWebSocketPeer _peer = new();
    /// <summary>
    /// Has no route dictionary or schemas, matching the default handshake answer, which offers
    /// none. The test of compact pushes builds its own codec.
    /// </summary>
    private readonly MessageCodec _serverCodec = new(null, null, null);

    public void Dispose()
    {
        _peer.Dispose();
        _net.Dispose();
    }

    private RawWebSocketPeer.Connection Connect(TesseraClient client)
    {
        // The address already ends in the port, so -1 keeps InitClient from adding another.
        client.InitClient(_peer.Address, -1);
        var server = _net.Await(_peer.AcceptAsync(), "the accept");
        _net.Await(server.HandshakeAsync(), "the handshake");
        // The handshake task ends once the peer has read the acknowledgement. This wait makes sure
        // the client is in the working state too, because a request made earlier uses up an id
        // without being sent.
        _net.TickUntil(() => client.protocol?.state == ProtocolState.working, "the answer");
        return server;
    }

    /// <summary>
    /// Returns when the bytes are written, not when the client has handled them, so callers must
    /// tick on until the effect shows. The body must be the text of a JSON object.
    /// </summary>
    private void Send(RawWebSocketPeer.Connection server, MessageType type, uint id, string route, string body) =>
        _net.Await(server.SendBinaryAsync(_serverCodec.EncodePackage(type, id, route, JsonNode.Parse(body)!.AsObject())), "the message");

    [Theory]
    [InlineData("{address}", -1, "GET / HTTP/1.1")]
    [InlineData("127.0.0.1", 0, "GET / HTTP/1.1")]            // 0 stands for the peer's port
    [InlineData("{address}/game", -1, "GET /game HTTP/1.1")]
    public void InitClient_AppendsThePort_UnlessItIsMinusOne(string ip, int port, string requestLine)
    {
        var client = new RecordingClient();
        client.InitClient(ip.Replace("{address}", _peer.Address), port == 0 ? _peer.Port : port);
        var server = _net.Await(_peer.AcceptAsync(), "the accept");
        // Being accepted at all proves the port was right; the request line then shows the path,
        // "/" when the address had none.
        Assert.Equal(requestLine, server.RequestLine);
    }

    [Fact]
    public void TwoRequests_GetIds1And2_AndAResponseTo2_CallsOnlyTheSecond_Once()
    {
        var client = new RecordingClient();
        var server = Connect(client);
        var calls = new List<string>();
        // Both requests share a route, so only the id can tell their answers apart.
        client.Request("r", (JsonObject r) => calls.Add("first " + r.ToJsonString()));
        client.Request("r", new JsonObject { ["n"] = 2 }, (JsonObject r) => calls.Add("second " + r.ToJsonString()));
        var first = _net.Await(server.ReceivePackageAsync(), "the first request");
        var second = _net.Await(server.ReceivePackageAsync(), "the second request");
        // Skips the four-byte package header to reach the message header.
        Assert.Equal(1u, _serverCodec.ReadHeader(first.AsSpan(4)).Id);
        Assert.Equal(2u, _serverCodec.ReadHeader(second.AsSpan(4)).Id);

        Send(server, MessageType.MSG_RESPONSE, 2, "r", """{"ok":2}""");
        Send(server, MessageType.MSG_RESPONSE, 2, "r", """{"ok":"again"}""");
        _net.TickUntil(() => calls.Count > 0, "the response");
        // The wait above ends with the first answer, so these extra frames give the duplicate time
        // to arrive and show up if it were delivered.
        _net.TickFor(TimeSpan.FromMilliseconds(50));

        Assert.Equal(["second {\"ok\":2}"], calls);
    }

    [Fact]
    public void AnAnsweredRequest_LeavesNothingBehind_ForItsId()
    {
        var client = new RecordingClient();
        var server = Connect(client);
        var calls = new List<string>();
        client.Request("r", (JsonObject r) => calls.Add(r.ToJsonString()));
        _net.Await(server.ReceivePackageAsync(), "the request");
        Send(server, MessageType.MSG_RESPONSE, 1, "r", """{"ok":1}""");
        _net.TickUntil(() => calls.Count > 0, "the response");

        // A name still held keeps its kind (JSON) and would refuse a listener of another: the id was forgotten.
        client.Responses.On("1", (int _) => { });
        Assert.Equal(["""{"ok":1}"""], calls);
    }

    [Fact]
    public void ARequestBeforeTheHandshakeIsDone_UsesAnId_ButIsNotSent()
    {
        var client = new RecordingClient();
        client.InitClient(_peer.Address, -1);
        client.Request("early", (JsonObject _) => { });              // state start
        var server = _net.Await(_peer.AcceptAsync(), "the accept");
        // Not awaited yet: waiting here would tick the client past the handshaking state before
        // the next calls could be made in it.
        var handshake = server.HandshakeAsync();
        _net.TickUntil(() => client.protocol!.state == ProtocolState.handshaking, "the handshake request");
        client.Request("early", (JsonObject _) => { });              // state handshaking
        // Goes round the facade, so it takes no id from the counter; the protocol drops it in this
        // state as well.
        client.protocol!.send("early", 0, new JsonObject());
        _net.Await(handshake, "the handshake");                      // the acknowledgement came next: nothing between
        _net.TickUntil(() => client.protocol.state == ProtocolState.working, "the answer");
        client.Request("late", (JsonObject _) => { });

        var sent = _net.Await(server.ReceivePackageAsync(), "the late request");
        // The two early requests took ids 1 and 2, so this one has 3 and the next is 4. That it is
        // the first package to arrive shows the early ones were dropped, not queued.
        Assert.Equal((3u, "late"), (_serverCodec.ReadHeader(sent.AsSpan(4)).Id, _serverCodec.ReadHeader(sent.AsSpan(4)).Route));
        Assert.Equal(4u, client.NextRequestId);
    }

    [Fact]
    public void ASendThatRaises_LeavesTheIdWhereItWas()
    {
        var client = new RecordingClient();
        Connect(client);
        // The exception leaves Request before the counter moves, so the next id is still 1.
        var e = Assert.Throws<ProtocolException>(() => client.Request(new string('r', 256), (JsonObject _) => { }));
        Assert.Equal("Route is too long!", e.Message);
        Assert.Equal(1u, client.NextRequestId);
    }

    [Fact]
    public void NetManagerCS_DeliversEveryMessage_AsJsonText_ToTheScriptCallback_AndRequestSendsNothing()
    {
        var net = new NetManagerCS();
        var server = Connect(net);
        var got = new List<string>();
        net.RegProcessMessage((type, id, route, json) => got.Add($"{type} {id} {route} {json}"));
        bool called = false;
        net.Request("r", new JsonObject(), (JsonObject _) => called = true);
        net.Notify("n", new JsonObject());
        Assert.Equal(1u, net.NextRequestId);
        net.protocol!.send("asked", 7, """{"q":1}""");
        // The first package to arrive is the script's own, with id 7, which shows that Request and
        // Notify above put nothing on the wire.
        Assert.Equal(7u, _serverCodec.ReadHeader(_net.Await(server.ReceivePackageAsync(), "the script's request").AsSpan(4)).Id);

        // The answer carries an empty route; the client fills in "asked", the route that id 7 was
        // sent with.
        Send(server, MessageType.MSG_RESPONSE, 7, "", """{"a":[1,"東"]}""");
        Send(server, MessageType.MSG_PUSH, 0, "room.onDeal", """{"tiles":[]}""");
        _net.TickUntil(() => got.Count == 2, "both messages");

        // The leading numbers are the message types: 2 for a response, 3 for a push, whose id is
        // 0.
        Assert.Equal(["2 7 asked {\"a\":[1,\"東\"]}", "3 0 room.onDeal {\"tiles\":[]}"], got);
        Assert.False(called);
    }

    /// <summary>The push path of a running game: packages many to a frame (one cut across two frames), compact and
    /// JSON bodies, each to the callback as its text, and the frame's drain allocating nothing once warm.</summary>
    [Fact]
    public void NetManagerCS_PushesManyToAFrame_ReachTheCallbackAsText_WithNothingAllocatedByTheDrain()
    {
        const string Deal = """
            { "__messages": {}, "__tags": { "1": "seat", "2": "hand" },
              "seat": { "option": "required", "type": "uInt32", "tag": 1 }, "hand": { "option": "repeated", "type": "uInt32", "tag": 2 } }
            """;
        var net = new NetManagerCS();
        // Connect is not used because its handshake answer has no dictionary or schemas, and this
        // client needs both.
        net.InitClient(_peer.Address, -1);
        var server = _net.Await(_peer.AcceptAsync(), "the accept");
        _net.Await(server.HandshakeAsync("""{"code":200,"sys":{"dict":{"room.onDeal":1},"protos":{"server":{"room.onDeal":""" + Deal + "},\"client\":{}}}}"), "the handshake");
        _net.TickUntil(() => net.protocol?.state == ProtocolState.working, "the answer");
        // Uses the same dictionary and schema as the handshake, so both ends agree: "room.onDeal"
        // travels compact, while "room.json" is in neither and stays JSON.
        var codec = new MessageCodec(JsonNode.Parse("""{"room.onDeal":1}""")!.AsObject(), new JsonObject { ["room.onDeal"] = JsonNode.Parse(Deal) }, null);
        var texts = new List<string>();
        int count = 0;
        // Turned off after the first round, because building the strings would itself allocate and
        // spoil the measurement.
        bool keep = true;
        net.RegProcessMessage((type, id, route, json) =>
        {
            count++;
            if (keep) texts.Add($"{type} {route} {json}");
        });
        var comp = (NetWebSocketComp)Common.AddTSRSceneObject("NetWebSocketComp", "NetWebSocketComp");
        for (int round = 0; round < 3; round++)
        {
            var packages = new List<byte>();
            for (int i = 0; i < 50; i++)
            {
                packages.AddRange(codec.EncodePackage(MessageType.MSG_PUSH, 0, "room.onDeal", new JsonObject { ["seat"] = i, ["hand"] = new JsonArray(1, 2) }));
                packages.AddRange(codec.EncodePackage(MessageType.MSG_PUSH, 0, "room.json", new JsonObject { ["n"] = i, ["t"] = "東" }));
            }
            byte[] all = [.. packages];
            // Pausing holds the received frames in the queue, so that the single tick after
            // release drains all 100 packages at once.
            net.Pause = true;
            // The cut falls inside a package, so the drain has to join its two halves across the
            // frames.
            _net.Await(server.SendBinaryAsync(all[..(all.Length / 2 + 3)]), "the first frame");
            _net.Await(server.SendBinaryAsync(all[(all.Length / 2 + 3)..]), "the second frame");
            _net.TickUntil(() => comp.QueuedCount == 2, "the two frames");
            net.Pause = false;
            // Counts this thread's allocations only, so work done by the socket on other threads
            // does not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _net.Game.Loop.Tick(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Each round adds 50 pushes on each of two routes: 100, then 200, then 300.
            Assert.Equal(100 * (round + 1), count);
            if (round == 0)
            {
                Assert.Equal(["3 room.onDeal {\"seat\":0,\"hand\":[1,2]}", "3 room.json {\"n\":0,\"t\":\"東\"}"], texts[..2]);
                Assert.Equal("3 room.json {\"n\":49,\"t\":\"東\"}", texts[^1]);
                keep = false;
            }
            if (round == 2) Assert.Equal(0, allocated);   // the earlier rounds warm the pools, the reader's buffer and the names
        }
    }

    [Fact]
    public void NetManagerCS_Disconnect_OnlyCallsTheScriptsCallback()
    {
        var net = new NetManagerCS();
        Connect(net);
        var codes = new List<int>();
        bool evented = false, reset = false;
        net.RegDisconnect(codes.Add);
        net.RegResetCallback(() => reset = true);
        net.On(NetEventName.EDisconnect, (int _) => evented = true);
        // Kept from before the call, to show that the same connection is still there and working
        // afterwards.
        var protocol = net.protocol;

        net.Disconnect(NetError.Kick);

        Assert.Equal([NetError.Kick], codes);
        Assert.False(evented);
        Assert.False(reset);
        Assert.Same(protocol, net.protocol);
        Assert.Equal(ProtocolState.working, protocol!.state);
    }

    [Fact]
    public void SimulationNetPushMessage_FiresTheRoutesListeners_InBothModes_AndNeverTheMessageCallback()
    {
        var plain = new RecordingClient();
        var net = new NetManagerCS();
        var heard = new List<string>();
        bool messaged = false;
        net.RegProcessMessage((_, _, _, _) => messaged = true);
        plain.On("r", (JsonObject o) => heard.Add("plain " + o.ToJsonString()));
        net.On("r", (JsonObject o) => heard.Add("custom " + o.ToJsonString()));

        plain.SimulationNetPushMessage("r", new JsonObject { ["x"] = 1 });
        // Takes JSON text, which reaches the listener as a parsed object. Neither client has been
        // connected.
        net.SimulationNetPushMessage("r", """{"y":2}""");

        Assert.Equal(["plain {\"x\":1}", "custom {\"y\":2}"], heard);
        Assert.False(messaged);
    }

    [Fact]
    public void Pause_WithoutAConnection_ReadsFalse_AndCannotBeSet()
    {
        // With no protocol there is nothing to pause, so the value set here is lost.
        var client = new RecordingClient { Pause = true };
        Assert.False(client.Pause);
        Assert.Null(client.protocol);
    }

    [Fact]
    public void Disconnect_InJsonMode_ResetsTheClient_AndRemovesEveryListener()
    {
        var client = new RecordingClient();
        var server = Connect(client);
        int pushes = 0, answers = 0;
        client.On("r", (JsonObject _) => pushes++);
        // Left unanswered on purpose, to show that the reset does not run the callbacks of pending
        // requests.
        client.Request("q", (JsonObject _) => answers++);
        _net.Await(server.SendBinaryAsync(PackageProtocol.encode(PackageType.PKG_KICK)), "the kick");
        _net.TickUntil(() => client.Disconnects.Count > 0, "the kick");

        // A simulated push needs no connection, so a count of zero means the listener itself was
        // removed.
        client.SimulationNetPushMessage("r", new JsonObject());
        Assert.Equal(0, pushes);
        Assert.Null(client.protocol);
        Assert.False(client.Pause);
        // Passes over the pending request and returns at a close frame; a socket dropped without
        // one would throw here.
        _net.Await(server.ReceiveUntilCloseAsync(), "the client's close");
        Assert.Equal(0, answers);
    }
}
