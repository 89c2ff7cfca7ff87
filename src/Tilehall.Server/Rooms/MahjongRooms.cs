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
/// The mahjong service: log in with a name, sit at a quick-play table with three bots or in a private room
/// with friends, play hand after hand, resume a dropped seat by its token, pass voice clips around the
/// table. Attach it with <c>new GameServerOptions { Services = { new MahjongRooms() } }</c>. The routes,
/// bodies and pushes are in PROTOCOL.md; every refused request answers <c>{"code": 400, "msg": …}</c> and
/// changes nothing.
/// </summary>
public sealed class MahjongRooms(MahjongRoomOptions? options = null) : IGameService, IRoomDirectory
{
    public const int MaxNameLength = 32;

    private readonly ConcurrentDictionary<long, string> _names = new();
    private readonly ConcurrentDictionary<long, RoomSeat> _seated = new();
    private readonly ConcurrentDictionary<string, RoomSeat> _tokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, MahjongRoom> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<MahjongRoom, byte> _rooms = new();
    private ILogger _log = NullLogger.Instance;
    private int _lastTableId;

    public MahjongRoomOptions Options { get; } = options ?? new MahjongRoomOptions();

    public JsonObject Dict => MahjongRoutes.Dict();

    public JsonObject ServerProtos => MahjongProtos.Server();

    public JsonObject ClientProtos => MahjongProtos.Client();

    /// <summary>Tables being played now.</summary>
    public int TableCount => _rooms.Keys.Count(r => r.Phase == RoomPhase.Playing);

    /// <summary>Rooms open now, waiting or playing.</summary>
    public int RoomCount => _rooms.Count;

    public void Attach(GameServer server)
    {
        _log = server.Log;
        var routes = server.Routes;
        routes.Register(MahjongRoutes.Entry, Entry);
        routes.Register(MahjongRoutes.Join, Join);
        routes.Register(MahjongRoutes.Create, Create);
        routes.Register(MahjongRoutes.JoinRoom, JoinRoom);
        routes.Register(MahjongRoutes.Start, (session, _) => InPrivateRoom(session, seat => seat.Room.Start(seat, NextTableId()) is { } refusal ? MahjongBodies.Error(refusal) : MahjongBodies.Ok()));
        routes.Register(MahjongRoutes.Leave, Leave);
        routes.Register(MahjongRoutes.Resume, Resume);
        routes.Register(MahjongRoutes.Voice, Voice);
        routes.Register(MahjongRoutes.Discard, (session, body) => WithTile(session, body, MoveKind.Discard));
        routes.Register(MahjongRoutes.ConcealedKong, (session, body) => WithTile(session, body, MoveKind.ConcealedKong));
        routes.Register(MahjongRoutes.AddedKong, (session, body) => WithTile(session, body, MoveKind.AddedKong));
        routes.Register(MahjongRoutes.SelfWin, (session, _) => AtTable(session, (t, seat) => t.Play(seat, MoveKind.SelfWin)));
        routes.Register(MahjongRoutes.Claim, Claim);
        routes.Register(MahjongRoutes.Next, (session, _) => AtTable(session, (t, seat) => t.Next(seat)));
        server.SessionClosed += session =>
        {
            if (_seated.TryRemove(session.Id, out var seat)) seat.Room.Drop(seat, session);
            _names.TryRemove(session.Id, out _);
        };
    }

    private JsonObject Entry(GameSession session, JsonObject body)
    {
        if (!LogIn(session, body)) return MahjongBodies.Error("Bad name");
        var answer = MahjongBodies.Ok();
        answer["user"] = new JsonObject { ["uid"] = session.Id, ["name"] = _names[session.Id] };
        return answer;
    }

    private JsonObject Join(GameSession session, JsonObject body)
    {
        if (_seated.TryGetValue(session.Id, out var sitting))
            return sitting.Room.Code is null ? sitting.Room.Describe(sitting, withHand: true) : MahjongBodies.Error("Already in a room");
        if (LoginRefusal(session, body) is { } refusal) return refusal;
        var room = Opened(new MahjongRoom(code: null, Options, this, _log));
        var seat = Sit(room, session)!;
        room.Start(seat, NextTableId());
        return room.Describe(seat, withHand: false);
    }

    private JsonObject Create(GameSession session, JsonObject body)
    {
        if (_seated.ContainsKey(session.Id)) return MahjongBodies.Error("Already in a room");
        if (LoginRefusal(session, body) is { } refusal) return refusal;
        MahjongRoom room;
        do room = new MahjongRoom(RoomCodes.NewCode(), Options, this, _log);
        while (!_codes.TryAdd(room.Code!, room));
        Opened(room);
        return room.Describe(Sit(room, session)!, withHand: false);
    }

    private JsonObject JoinRoom(GameSession session, JsonObject body)
    {
        if (_seated.ContainsKey(session.Id)) return MahjongBodies.Error("Already in a room");
        if (LoginRefusal(session, body) is { } refusal) return refusal;
        if (RoomCodes.Parse(Text(body["roomCode"])) is not { } code) return MahjongBodies.Error("Bad room code");
        if (!_codes.TryGetValue(code, out var room)) return MahjongBodies.Error("No such room");
        if (room.Phase != RoomPhase.Waiting) return MahjongBodies.Error("The room has started");
        return Sit(room, session) is { } seat ? room.Describe(seat, withHand: false) : MahjongBodies.Error("The room is full");
    }

    private JsonObject Leave(GameSession session, JsonObject body)
    {
        if (!_seated.TryGetValue(session.Id, out var seat)) return MahjongBodies.Error("Not at a table");
        seat.Room.Leave(seat);
        return MahjongBodies.Ok();
    }

    private JsonObject Resume(GameSession session, JsonObject body)
    {
        if (_seated.ContainsKey(session.Id)) return MahjongBodies.Error("Already in a room");
        long lastSeq = Whole(body["lastSeq"]) ?? 0;
        if (Text(body["token"]) is not { } token || !_tokens.TryGetValue(token, out var seat)
            || seat.Room.Resume(seat, token, session, lastSeq) is not { } answer)
            return MahjongBodies.Error("No such seat");
        _seated[session.Id] = seat;
        _names[session.Id] = seat.Name;
        return answer;
    }

    private JsonObject Voice(GameSession session, JsonObject body)
    {
        if (!_seated.TryGetValue(session.Id, out var seat)) return MahjongBodies.Error("Not at a table");
        string? clip = Text(body["clip"]);
        switch (VoiceClip.Check(clip, Options, out int milliseconds))
        {
            case VoiceClip.Verdict.Bad:
                return MahjongBodies.Error("Bad clip");
            case VoiceClip.Verdict.TooLong:
                return MahjongBodies.Error("Clip too long");
        }
        seat.Room.Voice(seat, clip!, milliseconds);
        return MahjongBodies.Ok();
    }

    private MahjongRoom Opened(MahjongRoom room)
    {
        _rooms[room] = 0;
        return room;
    }

    private RoomSeat? Sit(MahjongRoom room, GameSession session)
    {
        string token = RoomCodes.NewToken();
        var seat = room.Sit(session, _names[session.Id], token);
        if (seat is null) return null;
        _tokens[token] = seat;
        _seated[session.Id] = seat;
        return seat;
    }

    private int NextTableId() => Interlocked.Increment(ref _lastTableId);

    /// <summary>A "name" in the body logs in on the way; without one, an earlier login is needed.</summary>
    private JsonObject? LoginRefusal(GameSession session, JsonObject body)
    {
        if (body.ContainsKey("name")) return LogIn(session, body) ? null : MahjongBodies.Error("Bad name");
        return _names.ContainsKey(session.Id) ? null : MahjongBodies.Error("Log in first");
    }

    private bool LogIn(GameSession session, JsonObject body)
    {
        if (Text(body["name"]) is not { } raw || raw.Trim() is not { Length: > 0 and <= MaxNameLength } name) return false;
        _names[session.Id] = name;
        return true;
    }

    private JsonObject WithTile(GameSession session, JsonObject body, MoveKind kind) =>
        TileOf(body["tile"]) is { } tile
            ? AtTable(session, (t, seat) => t.Play(seat, kind, tile))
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
        return AtTable(session, (t, seat) => t.Claim(seat, kind.Value, tiles));
    }

    private JsonObject AtTable(GameSession session, Func<MahjongTable, int, JsonObject> act) =>
        _seated.TryGetValue(session.Id, out var seat) && seat.Room.Table is { } table
            ? act(table, seat.Index)
            : MahjongBodies.Error("Not at a table");

    private JsonObject InPrivateRoom(GameSession session, Func<RoomSeat, JsonObject> act) =>
        _seated.TryGetValue(session.Id, out var seat) && seat.Room.Code is not null ? act(seat) : MahjongBodies.Error("Not in a room");

    void IRoomDirectory.Forget(RoomSeat seat)
    {
        if (seat.Token is { } token) _tokens.TryRemove(token, out _);
        if (seat.Session is { } session) _seated.TryRemove(new KeyValuePair<long, RoomSeat>(session.Id, seat));
    }

    void IRoomDirectory.Detach(GameSession session) => _seated.TryRemove(session.Id, out _);

    void IRoomDirectory.Closed(MahjongRoom room)
    {
        if (room.Code is not null) _codes.TryRemove(room.Code, out _);
        _rooms.TryRemove(room, out _);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static int? TileOf(JsonNode? node) =>
        Whole(node) is { } tile && tile <= int.MaxValue && Tiles.IsValid((int)tile) ? (int)tile : null;

    // A number with no sign, point or exponent, whatever type the decoder gave it.
    private static long? Whole(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number
        && long.TryParse(v.ToJsonString(), NumberStyles.None, CultureInfo.InvariantCulture, out long n)
            ? n
            : null;
}
