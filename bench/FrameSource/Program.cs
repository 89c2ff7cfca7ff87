using System.Text.Json.Nodes;
using Tilehall.Server;

// Usage: FrameSource json|compact. Starts the real game server on a loopback port with the route "bench.burst"
// ({"count": N}: that many pushes on "bench.onDeal"), prints its address, and stops when standard input closes.
const string Route = "bench.onDeal";
const string Description = """
    { "__messages": {}, "__tags": { "1": "seat", "2": "tile", "3": "action", "4": "hand", "5": "n" },
      "seat":   { "option": "required", "type": "uInt32", "tag": 1 },
      "tile":   { "option": "required", "type": "uInt32", "tag": 2 },
      "action": { "option": "optional", "type": "string", "tag": 3 },
      "hand":   { "option": "repeated", "type": "uInt32", "tag": 4 },
      "n":      { "option": "required", "type": "uInt32", "tag": 5 } }
    """;

bool compact = args.Length > 0 && args[0] == "compact";
var protos = compact ? new JsonObject { [Route] = JsonNode.Parse(Description) } : new JsonObject();
await using var server = await GameServer.StartAsync(new GameServerOptions
{
    HeartbeatSeconds = 0,
    Dict = new JsonObject { [Route] = 1, ["bench.burst"] = 2 },
    ServerProtos = protos,
    MaxSendQueueBytes = 64 << 20,   // a whole burst queued at once is the point here
});
server.Routes.Register("bench.burst", (session, body) =>
{
    int count = body["count"]!.GetValue<int>();
    // One body, changed in place: a push is encoded before Push returns.
    var push = new JsonObject { ["seat"] = 0, ["tile"] = 37, ["action"] = "discard", ["hand"] = new JsonArray(1, 5, 9, 11, 12, 13, 21, 22, 23, 31, 31, 35, 36), ["n"] = 0 };
    for (int i = 0; i < count; i++)
    {
        push["seat"] = i % 4;
        push["n"] = i;
        session.Push(Route, push);
    }
    return null;
});
Console.WriteLine(server.Uri.Authority);
while (Console.ReadLine() is not null) { }
