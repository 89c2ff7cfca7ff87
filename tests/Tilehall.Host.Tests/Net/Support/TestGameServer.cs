using System.Text.Json.Nodes;
using Tilehall.Server;
using Tilehall.Server.Rooms;

namespace Tilehall.Host.Tests.Net.Support;

/// <summary>
/// The real game server on an ephemeral loopback port, with the echo routes and a few of the tests' own:
/// "echo.text" (an echo whose route is sent as text: it is not in the dictionary), "room.seat" (compact bodies
/// both ways) and "test.burst" (a notify answered by "count" pushes on "test.onBurst", numbered from 0).
/// </summary>
public sealed class TestGameServer : IDisposable
{
    public const string Text = "echo.text";
    public const string Seat = "room.seat";
    public const string Burst = "test.burst";
    public const string OnBurst = "test.onBurst";

    public const string SeatDescription = """
        { "__messages": {}, "__tags": { "1": "seat", "2": "name", "3": "tiles" },
          "seat":  { "option": "required", "type": "uInt32", "tag": 1 },
          "name":  { "option": "optional", "type": "string", "tag": 2 },
          "tiles": { "option": "repeated", "type": "uInt32", "tag": 3 } }
        """;

    public TestGameServer(int heartbeat = 10)
    {
        Server = GameServer.StartAsync(new GameServerOptions
        {
            HeartbeatSeconds = heartbeat,
            Dict = new JsonObject { [EchoRoutes.Echo] = 1, [Seat] = 2, [OnBurst] = 3, [EchoRoutes.OnPush] = 4 },
            ServerProtos = new JsonObject { [Seat] = JsonNode.Parse(SeatDescription) },
            ClientProtos = new JsonObject { [Seat] = JsonNode.Parse(SeatDescription) },
        }).GetAwaiter().GetResult();
        EchoRoutes.Register(Server.Routes);
        Server.Routes.Register(Text, (_, body) => body);
        Server.Routes.Register(Seat, (_, body) => new JsonObject
        {
            ["seat"] = body["seat"]!.GetValue<uint>() + 1,
            ["name"] = body["name"]?.GetValue<string>() ?? "",
            ["tiles"] = new JsonArray(1, 2, 3),
        });
        Server.Routes.Register(Burst, (session, body) =>
        {
            int count = body["count"]!.GetValue<int>();
            for (int i = 0; i < count; i++) session.Push(OnBurst, new JsonObject { ["i"] = i });
            return null;
        });
    }

    public GameServer Server { get; }

    /// <summary>"127.0.0.1:port", for <c>InitClient(address, -1)</c>.</summary>
    public string Address => Server.Uri.Authority;

    public void Stop() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void Dispose() => Stop();
}
