using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Protocol;

namespace Tilehall.Server.Rooms;

/// <summary>
/// The mahjong service: log in with a name, sit at a table of your own with three bots, play hand after
/// hand. Attach it with <c>new GameServerOptions { Services = { new MahjongRooms() } }</c>. The routes,
/// bodies and pushes are in PROTOCOL.md; every refused request answers <c>{"code": 400, "msg": …}</c> and
/// changes nothing. A table closes when its player leaves or disconnects.
/// </summary>
public sealed class MahjongRooms(MahjongRoomOptions? options = null) : IGameService
{
    public const int MaxNameLength = 32;

    private readonly ConcurrentDictionary<long, string> _names = new();
    private readonly ConcurrentDictionary<long, MahjongTable> _tables = new();
    private ILogger _log = NullLogger.Instance;
    private int _lastTableId;

    public MahjongRoomOptions Options { get; } = options ?? new MahjongRoomOptions();

    public JsonObject Dict => MahjongRoutes.Dict();

    public JsonObject ServerProtos => MahjongProtos.Server();

    public JsonObject ClientProtos => MahjongProtos.Client();

    /// <summary>Tables being played now.</summary>
    public int TableCount => _tables.Count;

    public void Attach(GameServer server)
    {
        _log = server.Log;
        var routes = server.Routes;
        routes.Register(MahjongRoutes.Entry, Entry);
        routes.Register(MahjongRoutes.Join, Join);
        routes.Register(MahjongRoutes.Leave, (session, _) => Leave(session.Id) ? MahjongBodies.Ok() : MahjongBodies.Error("Not at a table"));
        routes.Register(MahjongRoutes.Discard, (session, body) => WithTile(session, body, MoveKind.Discard));
        routes.Register(MahjongRoutes.ConcealedKong, (session, body) => WithTile(session, body, MoveKind.ConcealedKong));
        routes.Register(MahjongRoutes.AddedKong, (session, body) => WithTile(session, body, MoveKind.AddedKong));
        routes.Register(MahjongRoutes.SelfWin, (session, _) => AtTable(session, t => t.Play(MahjongTable.PlayerSeat, MoveKind.SelfWin)));
        routes.Register(MahjongRoutes.Claim, Claim);
        routes.Register(MahjongRoutes.Next, (session, _) => AtTable(session, t => t.Next(MahjongTable.PlayerSeat)));
        server.SessionClosed += session =>
        {
            Leave(session.Id);
            _names.TryRemove(session.Id, out _);
        };
    }

    private JsonObject Entry(GameSession session, JsonObject body)
    {
        if (Text(body["name"]) is not { } raw || raw.Trim() is not { Length: > 0 and <= MaxNameLength } name)
            return MahjongBodies.Error("Bad name");
        _names[session.Id] = name;
        var answer = MahjongBodies.Ok();
        answer["user"] = new JsonObject { ["uid"] = session.Id, ["name"] = name };
        return answer;
    }

    private JsonObject Join(GameSession session, JsonObject body)
    {
        if (!_names.TryGetValue(session.Id, out var name)) return MahjongBodies.Error("Log in first");
        if (_tables.TryGetValue(session.Id, out var sitting)) return sitting.Rejoin(MahjongTable.PlayerSeat);
        int seed = Options.Seed ?? Random.Shared.Next();
        var table = new MahjongTable(Interlocked.Increment(ref _lastTableId), session, name, seed, Options, _log);
        _tables[session.Id] = table;
        return table.Start();
    }

    private bool Leave(long sessionId)
    {
        if (!_tables.TryRemove(sessionId, out var table)) return false;
        table.Close();
        return true;
    }

    private JsonObject WithTile(GameSession session, JsonObject body, MoveKind kind) =>
        TileOf(body["tile"]) is { } tile
            ? AtTable(session, t => t.Play(MahjongTable.PlayerSeat, kind, tile))
            : MahjongBodies.Error("Bad tile");

    private JsonObject Claim(GameSession session, JsonObject body)
    {
        MoveKind? kind = Text(body["kind"]) switch
        {
            "win" => MoveKind.Win,
            "kong" => MoveKind.Kong,
            "pung" => MoveKind.Pung,
            "chow" => MoveKind.Chow,
            "pass" => MoveKind.Pass,
            _ => null,
        };
        if (kind is null) return MahjongBodies.Error("Bad claim kind");
        int[]? tiles = null;
        if (body["tiles"] is { } node)
        {
            if (node is not JsonArray list || list.Count > 4) return MahjongBodies.Error("Bad tiles");
            tiles = new int[list.Count];
            for (int i = 0; i < list.Count; i++)
                if (TileOf(list[i]) is { } t) tiles[i] = t;
                else return MahjongBodies.Error("Bad tiles");
        }
        return AtTable(session, t => t.Claim(MahjongTable.PlayerSeat, kind.Value, tiles));
    }

    private JsonObject AtTable(GameSession session, Func<MahjongTable, JsonObject> act) =>
        _tables.TryGetValue(session.Id, out var table) ? act(table) : MahjongBodies.Error("Not at a table");

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static int? TileOf(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number
        && int.TryParse(v.ToJsonString(), NumberStyles.None, CultureInfo.InvariantCulture, out int tile) && Tiles.IsValid(tile)
            ? tile
            : null;
}
