using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tessera.NetClient;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Rooms;

namespace Tilehall.Server.Grains;

/// <summary>
/// Hosts one <see cref="MahjongRoom"/> and its table. The room keeps its own lock, because its timers (bot
/// pauses, deadlines, the grace of a dropped seat) fire on the clock's threads as well as inside grain calls.
/// </summary>
internal sealed class RoomGrain(MahjongRoomOptions options, RoomTally tally, ILogger<RoomGrain> log) : Grain, IRoomGrain, IRoomDirectory
{
    private MahjongRoom? _room;
    private bool _playing;

    private string Key => this.GetPrimaryKeyString();

    public Task<byte[]> QuickPlay(string name, Guid link, ISeatObserver observer)
    {
        if (_room is not null) return Refuse("Room in use");
        var room = Open(code: null);
        var seat = room.Sit(new ObserverLink(link, observer), name, NewToken())!;
        room.Start(seat, TableId());
        return Answer(room.Describe(seat, withHand: false));
    }

    public Task<byte[]?> Create(string name, Guid link, ISeatObserver observer)
    {
        if (_room is not null) return Task.FromResult<byte[]?>(null);
        var room = Open(Key);
        var seat = room.Sit(new ObserverLink(link, observer), name, NewToken())!;
        return Task.FromResult<byte[]?>(JsonBody.ToUtf8(room.Describe(seat, withHand: false)));
    }

    public Task<byte[]> JoinRoom(string name, Guid link, ISeatObserver observer)
    {
        if (_room is not { Code: not null } room || room.Phase == RoomPhase.Closed) return Refuse("No such room");
        if (room.Phase != RoomPhase.Waiting) return Refuse("The room has started");
        return room.Sit(new ObserverLink(link, observer), name, NewToken()) is { } seat
            ? Answer(room.Describe(seat, withHand: false))
            : Refuse("The room is full");
    }

    public Task<byte[]> Resume(string token, long lastSeq, Guid link, ISeatObserver observer) =>
        _room?.Resume(token, new ObserverLink(link, observer), lastSeq) is { } answer ? Answer(answer) : Refuse("No such seat");

    public Task<byte[]> Rejoin(int seat, Guid link) => Seated(seat, link, (room, s) => room.Describe(s, withHand: true));

    public Task<byte[]> Start(int seat, Guid link) =>
        Seated(seat, link, (room, s) => room.Start(s, TableId()) is { } refusal ? MahjongBodies.Error(refusal) : MahjongBodies.Ok());

    public Task<byte[]> Leave(int seat, Guid link) => Seated(seat, link, (room, s) =>
    {
        room.Leave(s);
        return MahjongBodies.Ok();
    });

    public Task Drop(int seat, Guid link)
    {
        _room?.Drop(_room.Seat(seat), link);
        return Task.CompletedTask;
    }

    public Task<byte[]> Voice(int seat, Guid link, string clip, int milliseconds) => Seated(seat, link, (room, s) =>
    {
        room.Voice(s, clip, milliseconds);
        return MahjongBodies.Ok();
    });

    public Task<byte[]> Play(int seat, Guid link, int kind, int tile) => AtTable(seat, link, table => table.Play(seat, (MoveKind)kind, tile));

    public Task<byte[]> Claim(int seat, Guid link, int kind, int[]? tiles) => AtTable(seat, link, table => table.Claim(seat, (MoveKind)kind, tiles));

    public Task<byte[]> Next(int seat, Guid link) => AtTable(seat, link, table => table.Next(seat));

    void IRoomDirectory.Started(MahjongRoom room)
    {
        _playing = true;
        tally.Started();
    }

    void IRoomDirectory.Closed(MahjongRoom room) => tally.Closed(_playing);

    private MahjongRoom Open(string? code)
    {
        _room = new MahjongRoom(code, options, this, log);
        tally.Opened();
        return _room;
    }

    private Task<byte[]> Seated(int seat, Guid link, Func<MahjongRoom, RoomSeat, JsonObject> act)
    {
        if (_room?.SeatOf(seat, link) is not { } s) return Refuse("Not at a table");
        var answer = act(_room, s);
        if (_room.Phase == RoomPhase.Closed) DeactivateOnIdle();
        return Answer(answer);
    }

    private Task<byte[]> AtTable(int seat, Guid link, Func<MahjongTable, JsonObject> act) =>
        Seated(seat, link, (room, _) => room.Table is { } table ? act(table) : MahjongBodies.Error("Not at a table"));

    // A token names its room, so that any front-end can find the grain that holds the seat.
    private string NewToken() => SeatTokens.Make(Key);

    private int TableId() => Key.GetHashCode() & int.MaxValue;

    private static Task<byte[]> Answer(JsonObject body) => Task.FromResult(JsonBody.ToUtf8(body));

    private static Task<byte[]> Refuse(string reason) => Answer(MahjongBodies.Error(reason));
}
