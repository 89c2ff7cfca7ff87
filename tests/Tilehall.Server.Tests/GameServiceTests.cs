/*
 * Starts a real GameServer with small services plugged in through its options and checks what they
 * add to it. The first test connects a client, reads the merged route codes and descriptions from
 * the handshake, then checks in which order an answer and its pushes arrive. The second expects
 * StartAsync itself to throw when route codes clash, so no client is needed there. Service and
 * Options supply the setup for both.
 */
using System.Text.Json.Nodes;
using Tessera.NetClient;

namespace Tilehall.Server.Tests;

public sealed class GameServiceTests
{
    private const string Description = """{ "__messages": {}, "__tags": { "1": "n" }, "n": { "option": "optional", "type": "uInt32", "tag": 1 } }""";

    /// <summary>"svc.ask" pushes "svc.onTold" twice, then answers; "svc.tell" (a notify) pushes once.</summary>
    private sealed class Service(JsonObject dict) : IGameService
    {
        public JsonObject Dict => dict;
        public JsonObject ServerProtos => new() { ["svc.onTold"] = JsonNode.Parse(Description) };
        public JsonObject ClientProtos => new() { ["svc.ask"] = JsonNode.Parse(Description) };

        public void Attach(GameServer server)
        {
            // Both pushes are made before the handler returns its answer, yet the test reads the
            // answer first and then 1 and 2, so the server has to hold pushes back until the
            // answer is out and keep their order.
            server.Routes.Register("svc.ask", (session, body) =>
            {
                session.Push("svc.onTold", new JsonObject { ["n"] = 1 });
                session.Push("svc.onTold", new JsonObject { ["n"] = 2 });
                return new JsonObject { ["asked"] = body["n"]!.GetValue<uint>() };
            });
            // A notify gets no answer, hence the null; the test takes the push with 3 as the very
            // next message.
            server.Routes.Register("svc.tell", (session, _) =>
            {
                session.Push("svc.onTold", new JsonObject { ["n"] = 3 });
                return null;
            });
        }
    }

    private static GameServerOptions Options(params IGameService[] services)
    {
        // Code 1 is taken here by echo.echo, which is what the second row of the clash test runs
        // into.
        var options = new GameServerOptions { Dict = new JsonObject { ["echo.echo"] = 1 } };
        foreach (var s in services) options.Services.Add(s);
        return options;
    }

    [Fact]
    public async Task AServicesCodesAndDescriptions_JoinTheHandshake_AndItsPushesFollowTheAnswer()
    {
        await using var server = await GameServer.StartAsync(Options(new Service(new JsonObject { ["svc.ask"] = 7, ["svc.onTold"] = 8 })));
        await using var client = await ProtocolTestClient.ConnectAsync(server.Uri);
        var sys = (await client.HandshakeAsync())["sys"]!;
        // The comparison is on JSON text, so order counts too: the code from the options comes
        // first, then the service's in the order given.
        Assert.Equal("""{"echo.echo":1,"svc.ask":7,"svc.onTold":8}""", sys["dict"]!.ToJsonString());
        Assert.NotNull(sys["protos"]!["server"]!["svc.onTold"]);

        await client.RequestAsync("svc.ask", 5, new JsonObject { ["n"] = 9 });
        var answer = await client.ReceiveMessageAsync();
        Assert.Equal((MessageType.MSG_RESPONSE, 5u, """{"asked":9}"""), (answer.type, answer.id, answer.data.ToJsonString()));
        foreach (uint n in new[] { 1u, 2u })
        {
            var push = await client.ReceiveMessageAsync();
            Assert.Equal((MessageType.MSG_PUSH, "svc.onTold", n), (push.type, push.route, push.data["n"]!.GetValue<uint>()));
        }
        await client.NotifyAsync("svc.tell", []);
        Assert.Equal(3u, (await client.ReceiveMessageAsync()).data["n"]!.GetValue<uint>());
    }

    [Theory]
    [InlineData("svc.ask", 2, "route code for 'svc.ask' given twice")]        // the two services share a route
    [InlineData("svc.other", 1, "routes 'echo.echo' and 'svc.other' share the code 1")]
    public async Task ARouteOrCodeGivenTwice_FailsTheStart(string route, int code, string message)
    {
        // With svc.ask the codes differ (7 and 2), so only the route clashes; with svc.other the
        // route is new and only code 1 clashes.
        var first = new Service(new JsonObject { ["svc.ask"] = 7 });
        var second = new Service(new JsonObject { [route] = code });
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => GameServer.StartAsync(Options(first, second)));
        Assert.Equal(message, e.Message);
    }
}
