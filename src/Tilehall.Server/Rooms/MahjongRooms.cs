using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tessera.NetClient;
using Tilehall.Server.Grains;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Protocol;

namespace Tilehall.Server.Rooms;

/// <summary>
/// The mahjong service's front-end: log in with a name, sit at a quick-play table with three bots or in a
/// private room with friends, play hand after hand, resume a dropped seat by its token, pass voice clips
/// around the table. The rooms are grains (<see cref="IRoomGrain"/>) of the silo this server runs, alone or in a
/// cluster; the sessions stay here and get their room's pushes wherever the room is. Attach it with
/// <c>new GameServerOptions { Services = { new MahjongRooms() } }</c>. The routes, bodies and pushes are in
/// PROTOCOL.md; every refused request answers <c>{"code": 400, "msg": …}</c> and changes nothing.
/// </summary>
public sealed class MahjongRooms(MahjongRoomOptions? options = null, RoomCluster? cluster = null) : IGameService
{
    public const int MaxNameLength = 32;
    private const string QuickPrefix = "quick-";

    private readonly ConcurrentDictionary<long, string> _names = new();
    private readonly ConcurrentDictionary<long, SeatObserver> _seated = new();
    private readonly ConcurrentDictionary<Task, byte> _drops = new();
    private readonly RoomTally _tally = new();
    private readonly RoomCluster _cluster = cluster ?? RoomCluster.Local;
    private IGrainFactory _grains = null!;
    private ILogger _log = NullLogger.Instance;

    public MahjongRoomOptions Options { get; } = options ?? new MahjongRoomOptions();

    public JsonObject Dict => MahjongRoutes.Dict();

    public JsonObject ServerProtos => MahjongProtos.Server();

    public JsonObject ClientProtos => MahjongProtos.Client();

    /// <summary>Tables being played now in this server's silo.</summary>
    public int TableCount => _tally.Playing;

    /// <summary>Rooms open now in this server's silo, waiting or playing.</summary>
    public int RoomCount => _tally.Open;

    public void Configure(IHostApplicationBuilder builder)
    {
        builder.Services.AddSingleton(Options).AddSingleton(_tally).AddSingleton(_cluster);
        builder.UseOrleans(_cluster.Configure);
    }

    public void Attach(GameServer server)
    {
        _log = server.Log;
        _grains = server.Services.GetRequiredService<IGrainFactory>();
        var routes = server.Routes;
        routes.Register(MahjongRoutes.Entry, Entry);
        routes.RegisterAsync(MahjongRoutes.Join, JoinAsync);
        routes.RegisterAsync(MahjongRoutes.Create, CreateAsync);
        routes.RegisterAsync(MahjongRoutes.JoinRoom, JoinRoomAsync);
        routes.RegisterAsync(MahjongRoutes.Resume, ResumeAsync);
        routes.RegisterAsync(MahjongRoutes.Start, (session, _) => InPrivateRoom(session, (room, s) => room.Start(s.Seat, s.Link)));
        routes.RegisterAsync(MahjongRoutes.Leave, LeaveAsync);
        routes.RegisterAsync(MahjongRoutes.Voice, VoiceAsync);
        routes.RegisterAsync(MahjongRoutes.Discard, (session, body) => WithTile(session, body, MoveKind.Discard));
        routes.RegisterAsync(MahjongRoutes.ConcealedKong, (session, body) => WithTile(session, body, MoveKind.ConcealedKong));
        routes.RegisterAsync(MahjongRoutes.AddedKong, (session, body) => WithTile(session, body, MoveKind.AddedKong));
        routes.RegisterAsync(MahjongRoutes.SelfWin, (session, _) => AtTable(session, (room, s) => room.Play(s.Seat, s.Link, (int)MoveKind.SelfWin, 0)));
        routes.RegisterAsync(MahjongRoutes.Claim, Claim);
        routes.RegisterAsync(MahjongRoutes.Next, (session, _) => AtTable(session, (room, s) => room.Next(s.Seat, s.Link)));
        server.SessionClosed += session =>
        {
            _names.TryRemove(session.Id, out _);
            if (_seated.TryRemove(session.Id, out var seating)) Track(DropAsync(seating));
        };
    }

    /// <summary>Completes when every drop of a closed session's seat begun so far has reached its room.</summary>
    internal Task DropsDelivered => Task.WhenAll(_drops.Keys);

    private void Track(Task drop)
    {
        _drops.TryAdd(drop, 0);
        drop.ContinueWith(done => _drops.TryRemove(done, out _), TaskScheduler.Default);
    }

    private JsonObject Entry(GameSession session, JsonObject body)
    {
        if (!LogIn(session, body)) return MahjongBodies.Error("Bad name");
        var answer = MahjongBodies.Ok();
        answer["user"] = new JsonObject { ["uid"] = session.Id, ["name"] = _names[session.Id] };
        return answer;
    }

    private async ValueTask<JsonObject?> JoinAsync(GameSession session, JsonObject body)
    {
        if (_seated.TryGetValue(session.Id, out var sitting)) return JsonBody.Parse(await Room(sitting.RoomKey).Rejoin(sitting.Seat, sitting.Link));
        if (LoginRefusal(session, body) is { } refusal) return refusal;
        string key = QuickPrefix + Guid.NewGuid().ToString("N");
        return await SitAsync(session, key, (room, observer) => room.QuickPlay(_names[session.Id], observer.Link, observer.Reference!));
    }

    private async ValueTask<JsonObject?> CreateAsync(GameSession session, JsonObject body)
    {
        if (_seated.ContainsKey(session.Id)) return MahjongBodies.Error("Already in a room");
        if (LoginRefusal(session, body) is { } refusal) return refusal;
        // A code in use is asked again; with 32^6 codes a second clash is rare, a tenth one a fault.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            var answer = await SitAsync(session, RoomCodes.NewCode(), async (room, observer) =>
                await room.Create(_names[session.Id], observer.Link, observer.Reference!) ?? []);
            if (answer.Count > 0) return answer;
        }
        throw new InvalidOperationException("no free room code found");
    }

    private async ValueTask<JsonObject?> JoinRoomAsync(GameSession session, JsonObject body)
    {
        if (_seated.ContainsKey(session.Id)) return MahjongBodies.Error("Already in a room");
        if (LoginRefusal(session, body) is { } refusal) return refusal;
        if (RoomCodes.Parse(Text(body["roomCode"])) is not { } code) return MahjongBodies.Error("Bad room code");
        return await SitAsync(session, code, (room, observer) => room.JoinRoom(_names[session.Id], observer.Link, observer.Reference!));
    }

    private async ValueTask<JsonObject?> ResumeAsync(GameSession session, JsonObject body)
    {
        if (_seated.ContainsKey(session.Id)) return MahjongBodies.Error("Already in a room");
        string? token = Text(body["token"]);
        if (SeatTokens.RoomOf(token) is not { } key) return MahjongBodies.Error("No such seat");
        long lastSeq = Whole(body["lastSeq"]) ?? 0;
        var answer = await SitAsync(session, key, (room, observer) => room.Resume(token!, lastSeq, observer.Link, observer.Reference!));
        if (_seated.TryGetValue(session.Id, out var seating) && answer["players"] is JsonArray players)
            _names[session.Id] = players.FirstOrDefault(p => Whole(p?["seat"]) == seating.Seat)?["name"]?.GetValue<string>() ?? "";
        return answer;
    }

    private async ValueTask<JsonObject?> LeaveAsync(GameSession session, JsonObject body)
    {
        if (!_seated.TryGetValue(session.Id, out var seating)) return MahjongBodies.Error("Not at a table");
        var answer = JsonBody.Parse(await Room(seating.RoomKey).Leave(seating.Seat, seating.Link));
        Unseat(seating);
        return answer;
    }

    private async ValueTask<JsonObject?> VoiceAsync(GameSession session, JsonObject body)
    {
        if (!_seated.TryGetValue(session.Id, out var seating)) return MahjongBodies.Error("Not at a table");
        string? clip = Text(body["clip"]);
        // Checked here, so that a refused clip costs the room nothing.
        return VoiceClip.Check(clip, Options, out int milliseconds) switch
        {
            VoiceClip.Verdict.Bad => MahjongBodies.Error("Bad clip"),
            VoiceClip.Verdict.TooLong => MahjongBodies.Error("Clip too long"),
            _ => JsonBody.Parse(await Room(seating.RoomKey).Voice(seating.Seat, seating.Link, clip!, milliseconds)),
        };
    }

    /// <summary>Makes a seating for the session and asks the room for a seat; keeps the seating if the room gave one.</summary>
    private async Task<JsonObject> SitAsync(GameSession session, string key, Func<IRoomGrain, SeatObserver, Task<byte[]>> ask)
    {
        var observer = new SeatObserver(session, key, Unseat);
        observer.Reference = _grains.CreateObjectReference<ISeatObserver>(observer);
        var answer = JsonBody.Parse(await ask(Room(key), observer));
        if (Whole(answer["code"]) != 200 || Whole(answer["seat"]) is not { } seat)
        {
            _grains.DeleteObjectReference<ISeatObserver>(observer.Reference);
            return answer;
        }
        observer.Seat = (int)seat;
        _seated[session.Id] = observer;
        // The connection may have ended while the room was asked: then the seat waits for a resume at once.
        if (!session.IsOpen && _seated.TryRemove(new KeyValuePair<long, SeatObserver>(session.Id, observer))) Track(DropAsync(observer));
        return answer;
    }

    private async Task DropAsync(SeatObserver seating)
    {
        try
        {
            await Room(seating.RoomKey).Drop(seating.Seat, seating.Link);
        }
        catch (Exception e)
        {
            // The room's silo may be gone with the room; the token then finds nothing, which is what a client is told.
            _log.LogWarning(e, "room {Room}: the drop of seat {Seat} was not delivered", seating.RoomKey, seating.Seat);
        }
        finally
        {
            _grains.DeleteObjectReference<ISeatObserver>(seating.Reference!);
        }
    }

    private void Unseat(SeatObserver seating)
    {
        if (_seated.TryRemove(new KeyValuePair<long, SeatObserver>(seating.Session.Id, seating)))
            _grains.DeleteObjectReference<ISeatObserver>(seating.Reference!);
    }

    private IRoomGrain Room(string key) => _grains.GetGrain<IRoomGrain>(key);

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

    private ValueTask<JsonObject?> WithTile(GameSession session, JsonObject body, MoveKind kind) =>
        TileOf(body["tile"]) is { } tile
            ? AtTable(session, (room, s) => room.Play(s.Seat, s.Link, (int)kind, tile))
            : ValueTask.FromResult<JsonObject?>(MahjongBodies.Error("Bad tile"));

    private ValueTask<JsonObject?> Claim(GameSession session, JsonObject body)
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
        if (kind is null) return ValueTask.FromResult<JsonObject?>(MahjongBodies.Error("Bad claim kind"));
        int[]? tiles = null;
        if (body["tiles"] is { } node)
        {
            if (node is not JsonArray list || list.Count > 4) return ValueTask.FromResult<JsonObject?>(MahjongBodies.Error("Bad tiles"));
            tiles = new int[list.Count];
            for (int i = 0; i < list.Count; i++)
                if (TileOf(list[i]) is { } t) tiles[i] = t;
                else return ValueTask.FromResult<JsonObject?>(MahjongBodies.Error("Bad tiles"));
        }
        return AtTable(session, (room, s) => room.Claim(s.Seat, s.Link, (int)kind.Value, tiles));
    }

    private ValueTask<JsonObject?> AtTable(GameSession session, Func<IRoomGrain, SeatObserver, Task<byte[]>> act) =>
        _seated.TryGetValue(session.Id, out var seating) ? Ask(act(Room(seating.RoomKey), seating)) : ValueTask.FromResult<JsonObject?>(MahjongBodies.Error("Not at a table"));

    private ValueTask<JsonObject?> InPrivateRoom(GameSession session, Func<IRoomGrain, SeatObserver, Task<byte[]>> act) =>
        _seated.TryGetValue(session.Id, out var seating) && !seating.RoomKey.StartsWith(QuickPrefix, StringComparison.Ordinal)
            ? Ask(act(Room(seating.RoomKey), seating))
            : ValueTask.FromResult<JsonObject?>(MahjongBodies.Error("Not in a room"));

    private static async ValueTask<JsonObject?> Ask(Task<byte[]> call) => JsonBody.Parse(await call);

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
