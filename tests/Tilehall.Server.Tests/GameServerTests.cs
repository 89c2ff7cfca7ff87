/*
 * Runs a real GameServer over loopback WebSockets and checks what a client sees: the handshake
 * answer, routed requests and notifies, pushes, kicks, heartbeats and the close status after bad
 * bytes. InitializeAsync starts a server with the default Options, and StartAsync registers the
 * handlers that the tests call by route. ConnectAsync then gives a client that has finished its
 * handshake, while tests about the handshake itself use ProtocolTestClient directly. Several tests
 * use message order as a barrier: the answer to a later request shows that what came before it was
 * handled. Tests that need other options or an early shutdown start a server of their own.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tessera.Protobuf;
using Tilehall.Server.Protocol;
using Tilehall.Server.Rooms;

namespace Tilehall.Server.Tests;

public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// One description serves both directions, so the room.seat request and its answer are packed
    /// by the same three fields. Only seat is required: a request may leave out tiles, and an
    /// answer may leave out name.
    /// </summary>
    private const string SeatDescription = """
        { "__messages": {}, "__tags": { "1": "seat", "2": "name", "3": "tiles" },
          "seat":  { "option": "required", "type": "uInt32", "tag": 1 },
          "name":  { "option": "optional", "type": "string", "tag": 2 },
          "tiles": { "option": "repeated", "type": "uInt32", "tag": 3 } }
        """;

    /// <summary>
    /// Filled by the log.say handler on the server's side and read by the test, so both lock the
    /// list itself.
    /// </summary>
    private readonly List<string> _notified = [];
    private GameServer _server = null!;

    /// <summary>
    /// The codes in Dict stop at 3, and log.say, fail and slow.ask have none, so routes travel both
    /// as codes and as text. The default maxBody of 1 &lt;&lt; 20 is 1,048,576 bytes, far below the
    /// 16,777,215 announced by the FF FF FF header in BadBytes.
    /// </summary>
    private static GameServerOptions Options(int heartbeat = 10, TimeSpan? timeout = null, int maxBody = 1 << 20) => new()
    {
        HeartbeatSeconds = heartbeat,
        HeartbeatTimeout = timeout,
        MaxBodyLength = maxBody,
        Dict = JsonNode.Parse("""{ "echo.echo": 1, "room.seat": 2, "room.onSeat": 3 }""")!.AsObject(),
        ServerProtos = new JsonObject { ["room.seat"] = JsonNode.Parse(SeatDescription), ["room.onSeat"] = JsonNode.Parse(SeatDescription) },
        ClientProtos = new JsonObject { ["room.seat"] = JsonNode.Parse(SeatDescription) },
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits this before the test body,
    /// so no sessions or notified texts carry over.
    /// </summary>
    public async Task InitializeAsync() => _server = await StartAsync(Options());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Registers the handlers before handing the server back, so no test can connect while a route
    /// is still missing. The caller owns the result and must dispose it; DisposeAsync above covers
    /// only the server in _server.
    /// </summary>
    private async Task<GameServer> StartAsync(GameServerOptions options)
    {
        var server = await GameServer.StartAsync(options);
        EchoRoutes.Register(server.Routes);
        server.Routes.Register("room.seat", (_, body) => new JsonObject { ["seat"] = body["seat"]!.GetValue<uint>() + 1, ["tiles"] = new JsonArray(1, 2, 3) });
        // The returned object must not become a response when the route is called by a notify; the
        // text route test depends on that.
        server.Routes.Register("log.say", (_, body) => { lock (_notified) _notified.Add(body["text"]!.GetValue<string>()); return new JsonObject { ["ignored"] = true }; });
        server.Routes.Register("fail", (_, _) => throw new InvalidOperationException("boom"));
        server.Routes.RegisterAsync("fail.later", async (_, _) =>
        {
            // Yielding first hands the server an unfinished task, so the exception arrives later
            // through that task, unlike the synchronous throw of the fail route.
            await Task.Yield();
            throw new InvalidOperationException("boom");
        });
        // Waits off the receive loop, pushing before and during the wait: the answer still comes first.
        server.Routes.RegisterAsync("slow.ask", async (session, body) =>
        {
            session.Push("room.onSeat", new JsonObject { ["seat"] = 1u });
            await Task.Delay(50);
            session.Push("room.onSeat", new JsonObject { ["seat"] = 2u });
            // A JsonNode can have only one parent, so n is cloned: adding the node itself while it
            // still belongs to body would throw. A missing n gives null.
            return new JsonObject { ["asked"] = body["n"]?.DeepClone() };
        });
        return server;
    }

    /// <summary>
    /// Completes the handshake before returning, because a data package sent ahead of it closes the
    /// session, as the first row of BadBytes shows. Without an argument it uses the server from
    /// InitializeAsync.
    /// </summary>
    private async Task<ProtocolTestClient> ConnectAsync(GameServer? server = null)
    {
        var client = await ProtocolTestClient.ConnectAsync((server ?? _server).Uri);
        await client.HandshakeAsync();
        return client;
    }

    [Fact]
    public async Task TheServer_ListensOnLoopback_OnTheEphemeralPortItReports()
    {
        Assert.Equal("127.0.0.1", _server.Uri.Host);
        Assert.Equal("ws", _server.Uri.Scheme);
        // Port 0 only asks the system to choose one, so the server has to report the port it was
        // given. The connection below shows that the reported address accepts clients.
        Assert.NotEqual(0, _server.Port);
        await using var client = await ProtocolTestClient.ConnectAsync(_server.Uri);
    }

    [Fact]
    public async Task HandshakeAnswer_CarriesCodeHeartbeatDictionaryAndBothDescriptionSets()
    {
        var started = new TaskCompletionSource<GameSession>();
        // Subscribed before connecting, or the event could fire unseen and the wait below would
        // run out. TrySetResult keeps the first session and ignores later ones.
        _server.SessionStarted += s => started.TrySetResult(s);
        await using var client = await ProtocolTestClient.ConnectAsync(_server.Uri);
        var answer = await client.HandshakeAsync(new JsonObject { ["uid"] = 9 });
        Assert.Equal("""{"uid":9}""", (await started.Task.WaitAsync(ProtocolTestClient.Patience)).User.ToJsonString());
        Assert.Equal(200, answer["code"]!.GetValue<int>());
        var sys = answer["sys"]!;
        Assert.Equal(10, sys["heartbeat"]!.GetValue<int>());
        Assert.Equal(2, sys["dict"]!["room.seat"]!.GetValue<int>());
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(SeatDescription), sys["protos"]!["server"]!["room.onSeat"]));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(SeatDescription), sys["protos"]!["client"]!["room.seat"]));
        // Options describes room.onSeat for the server's messages only, so the two sets must stay
        // apart in the answer.
        Assert.Null(sys["protos"]!["client"]!["room.onSeat"]);
    }

    /// <summary>
    /// The id 300 is too big for one byte, so the rows cover a short id and a longer one.
    /// </summary>
    [Theory]
    [InlineData("echo.echo", 1u)]      // a route with a code
    [InlineData("echo.echo", 300u)]
    public async Task Request_IsAnsweredWithTheSameId(string route, uint id)
    {
        await using var client = await ConnectAsync();
        await client.RequestAsync(route, id, new JsonObject { ["text"] = "牌", ["n"] = 5 });
        var response = await client.ReceiveMessageAsync();
        Assert.Equal((MessageType.MSG_RESPONSE, id, route), (response.type, response.id, response.route));
        Assert.Equal("""{"text":"牌","n":5}""", response.data.ToJsonString(new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    [Fact]
    public async Task CompactBodies_AreDecodedAndAnsweredByTheirDescriptions()
    {
        await using var client = await ConnectAsync();
        // room.seat has a code and a client description, so both route and body go compact. The
        // handler answers 2 + 1 = 3 and sets no name, so the optional field must be absent from
        // the decoded answer.
        await client.RequestAsync("room.seat", 7, new JsonObject { ["seat"] = 2, ["name"] = "东" });
        var response = await client.ReceiveMessageAsync();
        Assert.Equal("""{"seat":3,"tiles":[1,2,3]}""", response.data.ToJsonString());
    }

    [Fact]
    public async Task TextRoutes_WithoutACode_ReachTheirHandler()
    {
        await using var client = await ConnectAsync();
        await client.NotifyAsync("log.say", new JsonObject { ["text"] = "hello" });
        await client.RequestAsync("echo.echo", 2, new JsonObject { ["after"] = true });
        // The notify got no response: the next message is the request's.
        var next = await client.ReceiveMessageAsync();
        Assert.Equal(2u, next.id);
        // Messages of one session are handled in turn, so the answer to the later request also
        // shows that the notify's handler has run. No extra wait is needed.
        lock (_notified) Assert.Equal(["hello"], _notified);
    }

    /// <summary>
    /// An unregistered route gives 404, and a handler that throws gives 500, whether it throws at
    /// once or through its task. The echo request at the end shows that the failure costs the
    /// request but not the session.
    /// </summary>
    [Theory]
    [InlineData("nowhere", 404)]
    [InlineData("fail", 500)]
    [InlineData("fail.later", 500)]
    public async Task RequestsThatFindNoHandlerOrFail_AreAnsweredWithACode(string route, int code)
    {
        await using var client = await ConnectAsync();
        await client.RequestAsync(route, 3, []);
        var response = await client.ReceiveMessageAsync();
        Assert.Equal(code, response.data["code"]!.GetValue<int>());
        await client.RequestAsync("echo.echo", 4, []);
        Assert.Equal(4u, (await client.ReceiveMessageAsync()).id);
    }

    [Fact]
    public async Task Pushes_ReachTheSession_ByRoute_InOrder()
    {
        var started = new TaskCompletionSource<GameSession>();
        _server.SessionStarted += s => started.TrySetResult(s);
        await using var client = await ConnectAsync();
        var session = await started.Task.WaitAsync(ProtocolTestClient.Patience);
        Assert.True(session.IsOpen);
        // The pushes are queued without reading in between, and the seat number doubles as the
        // sequence that the reading loop checks.
        for (uint i = 0; i < 100; i++) Assert.True(session.Push("room.onSeat", new JsonObject { ["seat"] = i }));
        // This route has neither a code nor a description, so a text route with a JSON body must
        // keep its place behind the compact ones.
        session.Push("any.text.route", new JsonObject { ["x"] = 1 });
        for (uint i = 0; i < 100; i++)
        {
            var push = await client.ReceiveMessageAsync();
            Assert.Equal((MessageType.MSG_PUSH, "room.onSeat", 0u, i), (push.type, push.route, push.id, push.data["seat"]!.GetValue<uint>()));
        }
        Assert.Equal("any.text.route", (await client.ReceiveMessageAsync()).route);
    }

    /// <summary>Packages queued together share frames up to a frame's worth: one too big to join goes in the next frame,
    /// one bigger than a frame alone, and the kick after them last.</summary>
    [Fact]
    public async Task PushesOfAnySize_QueuedTogether_ArriveWholeAndInOrder_ThenTheKick()
    {
        var started = new TaskCompletionSource<GameSession>();
        _server.SessionStarted += s => started.TrySetResult(s);
        await using var client = await ConnectAsync();
        var session = await started.Task.WaitAsync(ProtocolTestClient.Patience);
        // Each size is sent twice over, as the seat number and as the length of name, so a push
        // that is cut, lost or out of place fails the comparison below.
        int[] sizes = [10, 40_000, 10, 70_000, 30_000, 30_000, 10, 65_000, 1];
        foreach (int size in sizes) Assert.True(session.Push("room.onSeat", new JsonObject { ["seat"] = (uint)size, ["name"] = new string('n', size) }));
        // Called right after the pushes, with nothing read yet: the close must not overtake what
        // is still queued.
        session.Kick("bye");
        foreach (int size in sizes)
        {
            var push = await client.ReceiveMessageAsync();
            Assert.Equal((size, size), (push.data["seat"]!.GetValue<int>(), push.data["name"]!.GetValue<string>().Length));
        }
        var rest = await client.ReceiveUntilClosedAsync();
        // The first byte of a package is its type, so this says that one package, the kick, was
        // left before the close.
        Assert.Equal([(byte)PackageType.PKG_KICK], rest.Select(p => p[0]));
        Assert.Equal((WebSocketCloseStatus.NormalClosure, "Kicked"), (client.CloseStatus, client.CloseDescription));
    }

    [Fact]
    public async Task AnAnswerThatWaits_ComesBeforeThePushesMadeMeanwhile_AndBeforeTheNextRequestsAnswer()
    {
        await using var client = await ConnectAsync();
        await client.RequestAsync("slow.ask", 5, new JsonObject { ["n"] = 1 });
        // Sent without waiting for answer 5, so that it can arrive while slow.ask is still in its
        // delay.
        await client.RequestAsync("echo.echo", 6, []);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var m = await client.ReceiveMessageAsync();
            seen.Add(m.type == MessageType.MSG_RESPONSE ? $"answer {m.id}" : $"push {m.data["seat"]}");
        }
        // The first push is made before the handler waits and still has to follow answer 5, so
        // pushes made during a request are held until its answer is out. Answer 6 comes last
        // because the next request waits its turn.
        Assert.Equal(["answer 5", "push 1", "push 2", "answer 6"], seen);
    }

    [Fact]
    public async Task Notify_ToThePushRoute_ComesBackAsAPush()
    {
        await using var client = await ConnectAsync();
        await client.NotifyAsync(EchoRoutes.Push, new JsonObject { ["v"] = 1 });
        var push = await client.ReceiveMessageAsync();
        Assert.Equal((MessageType.MSG_PUSH, EchoRoutes.OnPush, """{"v":1}"""), (push.type, push.route, push.data.ToJsonString()));
    }

    [Fact]
    public async Task Kick_SendsTheKickPackage_ThenCloses()
    {
        await using var client = await ConnectAsync();
        await client.NotifyAsync(EchoRoutes.Kick, new JsonObject { ["reason"] = "bye" });
        var before = await client.ReceiveUntilClosedAsync();
        // ReceiveUntilClosedAsync gathers what arrives up to the close, so Single also rules out a
        // second kick or any answer to the notify.
        var kick = Assert.Single(before);
        Assert.Equal((byte)PackageType.PKG_KICK, kick[0]);
        Assert.Equal("""{"reason":"bye"}""", ProtocolTestClient.Text(kick));
        Assert.Equal((WebSocketCloseStatus.NormalClosure, "Kicked"), (client.CloseStatus, client.CloseDescription));
    }

    [Fact]
    public async Task EveryHeartbeat_IsAnswered()
    {
        await using var client = await ConnectAsync();
        for (int i = 0; i < 3; i++)
        {
            await client.SendAsync(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
            // The spaces go in from the right, at 6, 4 and 2, so that an insertion does not shift
            // the places still to come: 03000000 becomes 03 00 00 00, a type byte and a length of
            // zero.
            Assert.Equal("03 00 00 00", Convert.ToHexString(await client.ReceiveAsync()).Insert(6, " ").Insert(4, " ").Insert(2, " "));
        }
    }

    [Fact]
    public async Task ASilentClient_IsClosed_AfterTheTimeOut_AndAHeartbeatingOneIsNot()
    {
        // The time-out is given apart from the announced heartbeat of one second, so the test need
        // not wait for whole seconds.
        await using var server = await StartAsync(Options(heartbeat: 1, timeout: TimeSpan.FromMilliseconds(400)));
        await using var beating = await ConnectAsync(server);
        await using var silent = await ConnectAsync(server);
        var started = DateTime.UtcNow;
        // Runs beside the wait for the silent client, so both sessions are measured over the same
        // stretch of time.
        var beats = Task.Run(async () =>
        {
            for (int i = 0; i < 8; i++)
            {
                await beating.SendAsync(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
                await beating.ReceiveAsync();
                await Task.Delay(100);
            }
        });
        Assert.Empty(await silent.ReceiveUntilClosedAsync());
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "Heartbeat time-out"), (silent.CloseStatus, silent.CloseDescription));
        // The lower bound is 50 ms under the time-out because the silent client's last sign of
        // life came before started was read. The upper bound leaves room for a slow machine.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromMilliseconds(350), TimeSpan.FromSeconds(3));
        await beats; // kept answering for 800 ms, twice the time-out
    }

    /// <summary>
    /// Each row gives a label, the frames to send and the expected close status. HS stands for a
    /// full handshake and TEXT for a text frame; the rest is hex, with a type byte and a three-byte
    /// length in front. In the unknown route row the length is 6 and six bytes follow, among them
    /// the code 00 63, which is 99 and not in Dict.
    /// </summary>
    public static TheoryData<string, string[], WebSocketCloseStatus> BadBytes => new()
    {
        { "data before the handshake", ["04 00 00 05 02 01 78 7B 7D"], WebSocketCloseStatus.ProtocolError },
        { "handshake that is not JSON", ["01 00 00 02 7B 22"], WebSocketCloseStatus.ProtocolError },
        { "kick from the client", ["HS", "05 00 00 00"], WebSocketCloseStatus.ProtocolError },
        { "second handshake", ["HS", "01 00 00 02 7B 7D"], WebSocketCloseStatus.ProtocolError },
        { "unknown route code", ["HS", "04 00 00 06 01 01 00 63 7B 7D"], WebSocketCloseStatus.ProtocolError },
        { "body that is not JSON", ["HS", "04 00 00 06 01 01 00 01 7B 22"], WebSocketCloseStatus.ProtocolError },
        { "compact body cut short", ["HS", "04 00 00 05 01 01 00 02 08"], WebSocketCloseStatus.ProtocolError },
        { "response from the client", ["HS", "04 00 00 04 04 01 7B 7D"], WebSocketCloseStatus.ProtocolError },
        { "header announcing 16 MB", ["HS", "04 FF FF FF 00"], WebSocketCloseStatus.ProtocolError },
        { "unknown package type", ["HS", "09 00 00 00"], WebSocketCloseStatus.ProtocolError },
        { "a text frame", ["HS", "TEXT"], WebSocketCloseStatus.InvalidMessageType },
    };

    [Theory, MemberData(nameof(BadBytes))]
    public async Task BadBytes_CloseTheSession(string what, string[] frames, WebSocketCloseStatus status)
    {
        await using var client = await ProtocolTestClient.ConnectAsync(_server.Uri);
        foreach (var frame in frames)
        {
            if (frame == "HS") await client.HandshakeAsync();
            else if (frame == "TEXT") await client.SendAsync("{}"u8.ToArray(), WebSocketMessageType.Text);
            else await client.SendAsync(Convert.FromHexString(frame.Replace(" ", "")));
        }
        await client.ReceiveUntilClosedAsync();
        // The label goes in as the failure message, so a failing row can be told from the others.
        Assert.True(client.CloseStatus == status, what);
        // The server lives on for the others.
        await using var other = await ConnectAsync();
        await other.RequestAsync("echo.echo", 1, []);
        Assert.Equal(1u, (await other.ReceiveMessageAsync()).id);
    }

    [Fact]
    public async Task Dispose_ClosesEverySession_ServerStopping()
    {
        var server = await StartAsync(Options());
        await using var client = await ConnectAsync(server);
        // Not awaited yet: the client has to read the close while the server is stopping. AsTask
        // turns the ValueTask into a Task, which WaitAsync below needs to limit the wait.
        var stopping = server.DisposeAsync().AsTask();
        await client.ReceiveUntilClosedAsync();
        Assert.Equal((WebSocketCloseStatus.EndpointUnavailable, "Server stopping"), (client.CloseStatus, client.CloseDescription));
        await stopping.WaitAsync(ProtocolTestClient.Patience);
    }

    [Fact]
    public async Task DictionaryValuesOutOfRange_FailTheStart()
    {
        // A route code takes two bytes on the wire, so 65,535 is the largest that fits and 70,000
        // must be refused. The start itself throws, so there is no server to dispose.
        var options = new GameServerOptions { Dict = new JsonObject { ["r"] = 70000 } };
        var e = await Assert.ThrowsAsync<ProtocolException>(() => GameServer.StartAsync(options));
        Assert.Equal(ProtocolErrorKind.BadDictionary, e.Kind);
    }
}
