using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Lua;
using Tilehall.Lua.Modules;
using Tilehall.Server;

namespace Tilehall.Bench;

/// <summary>
/// Client throughput on loopback: the real game server pushes a burst, and the client receives, decodes and hands
/// every push to a Lua message callback (Custom mode, body as JSON text), the frame loop ticking at 60 frames per
/// second of wall-clock time (or as fast as it can, for the headroom). One operation is one push: the time per
/// operation gives pushes per second as 1 s / Mean. A run that loses or repeats a push fails.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*NetClientBench*'
/// </summary>
[ShortRunJob]
public class NetClientBench
{
    private const int Burst = 60_000;
    private const string Route = "bench.onDeal";
    private const string Description = """
        { "__messages": {}, "__tags": { "1": "seat", "2": "tile", "3": "action", "4": "hand", "5": "n" },
          "seat":   { "option": "required", "type": "uInt32", "tag": 1 },
          "tile":   { "option": "required", "type": "uInt32", "tag": 2 },
          "action": { "option": "optional", "type": "string", "tag": 3 },
          "hand":   { "option": "repeated", "type": "uInt32", "tag": 4 },
          "n":      { "option": "required", "type": "uInt32", "tag": 5 } }
        """;

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private GameServer _server = null!;
    private EngineLoop _loop = null!;
    private LuaEnv _lua = null!;

    [Params("json", "compact")]
    public string Body { get; set; } = "json";

    [GlobalSetup]
    public void Setup()
    {
        var protos = Body == "compact" ? new JsonObject { [Route] = JsonNode.Parse(Description) } : new JsonObject();
        _server = GameServer.StartAsync(new GameServerOptions
        {
            HeartbeatSeconds = 0,
            Dict = new JsonObject { [Route] = 1, ["bench.burst"] = 2 },
            ServerProtos = protos,
        }).GetAwaiter().GetResult();
        _server.Routes.Register("bench.burst", (session, body) =>
        {
            int count = body["count"]!.GetValue<int>();
            var hand = new JsonArray(1, 5, 9, 11, 12, 13, 21, 22, 23, 31, 31, 35, 36);
            for (int i = 0; i < count; i++)
                session.Push(Route, new JsonObject { ["seat"] = i % 4, ["tile"] = 37, ["action"] = "discard", ["hand"] = hand.DeepClone(), ["n"] = i });
            return null;
        });

        TypeResolver.RegisterGameAssembly(typeof(NetManagerCS).Assembly);
        _loop = new EngineLoop();
        _ = new SceneObject("TSR");
        _lua = new LuaEnv(ScriptSurface.Build());
        _lua.RegisterBuiltinModule("rapidjson", RapidJsonModule.Open);
        NetManagerCS.defaultServerAddress = _server.Uri.Authority;
        _lua.DoString("""
            count, broken = 0, false
            net = NetManagerCS()
            net:RegProcessMessage(function(type, id, route, json)
                if type ~= 3 or route ~= "bench.onDeal" then broken = true end
                count = count + 1
            end)
            net:On("connected", function() connected = true end)
            net:InitClient(NetManagerCS.defaultServerAddress, -1)
            """);
        RunUntil("return connected == true", paced: false);
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void PushesToLua_At60Fps() => ReceiveBurst(paced: true);

    [Benchmark(OperationsPerInvoke = Burst)]
    public void PushesToLua_Unpaced() => ReceiveBurst(paced: false);

    [GlobalCleanup]
    public void Cleanup() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void ReceiveBurst(bool paced)
    {
        _lua.DoString("count = 0 net.protocol:send('bench.burst', 0, '{\"count\":" + Burst + "}')");
        RunUntil("return count >= " + Burst, paced);
        if ((string?)_lua.DoString("return tostring(count) .. tostring(broken)")[0] != Burst + "false")
            throw new InvalidOperationException("pushes were lost, repeated or wrong");
    }

    private void RunUntil(string condition, bool paced)
    {
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!(bool)_lua.DoString(condition)[0]!)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the pushes did not arrive");
            _loop.Tick(1f / 60);
            if (!paced) continue;
            next += Frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
