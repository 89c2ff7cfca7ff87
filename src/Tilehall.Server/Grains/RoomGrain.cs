using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tessera.NetClient;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Rooms;

namespace Tilehall.Server.Grains;

/// <summary>
/// Hosts one <see cref="MahjongRoom"/> and its table. In a cluster it saves the room in Redis after every change,
/// so that a room whose silo is lost is taken up again on another one at its next call; a silo of its own saves
/// a room in memory when it goes idle, to take it up again when it is called. The room's timers (bot pauses, deadlines, the grace of a dropped seat) are grain timers; with a
/// test's hand-driven clock they fire on the test's thread instead, which the room's own lock allows.
/// </summary>
// A room lives on the server whose player opened it: that player's moves take no hop between silos.
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain(
    [PersistentState("room", RoomCluster.Storage)] IPersistentState<RoomState> state,
    MahjongRoomOptions options, RoomCluster cluster, RoomTally tally, ILogger<RoomGrain> log) : Grain, IRoomGrain, IRoomDirectory
{
    private const long SeqGapAfterLoss = 10_000;

    private MahjongRoom? _room;
    private bool _playing;
    private IClock? _clock;

    private IClock Clock => _clock ??= options.Clock is SystemClock ? new GrainClock(this, SaveAsync) : options.Clock;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (state.State is { Open: true } kept) Reopen(kept);
        return Task.CompletedTask;
    }

    private string Key => this.GetPrimaryKeyString();

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // An open room leaves this silo, not the service: it is counted again where it comes back.
        if (_room is not { Phase: not RoomPhase.Closed } room) return;
        tally.Closed(_playing);
        if (!cluster.SavesEveryChange) await WriteAsync(room);
    }

    public Task<byte[]> QuickPlay(string name, Guid link, ISeatObserver observer)
    {
        if (_room is not null) return Refuse("Room in use");
        var room = Open(code: null);
        var seat = room.Sit(new ObserverLink(link, observer), name, NewToken())!;
        long before = room.Seq;
        room.Start(seat, TableId());
        // The first deal's pushes leave after this answer: its sequence number is the one before them.
        var answer = room.Describe(seat, withHand: false);
        answer["seq"] = before;
        return Saved(answer);
    }

    public Task<byte[]?> Create(string name, Guid link, ISeatObserver observer)
    {
        if (_room is not null) return Task.FromResult<byte[]?>(null);
        var room = Open(Key);
        var seat = room.Sit(new ObserverLink(link, observer), name, NewToken())!;
        return SavedOrNone(room.Describe(seat, withHand: false));
    }

    public Task<byte[]> JoinRoom(string name, Guid link, ISeatObserver observer)
    {
        if (_room is not { Code: not null } room || room.Phase == RoomPhase.Closed) return Refuse("No such room");
        if (room.Phase != RoomPhase.Waiting) return Refuse("The room has started");
        return room.Sit(new ObserverLink(link, observer), name, NewToken()) is { } seat
            ? Saved(room.Describe(seat, withHand: false))
            : Refuse("The room is full");
    }

    public Task<byte[]> Resume(string token, long lastSeq, Guid link, ISeatObserver observer) =>
        _room?.Resume(token, new ObserverLink(link, observer), lastSeq) is { } answer ? Saved(answer) : Refuse("No such seat");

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
        if (_room is null || seat is < 0 or >= MahjongGame.SeatCount) return Task.CompletedTask;
        _room.Drop(_room.Seat(seat), link);
        return SaveAsync();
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
        _room = new MahjongRoom(code, options, Clock, this, log);
        tally.Opened();
        return _room;
    }

    // The room as it was saved, its connected seats linked again to the front-ends that hold them.
    private void Reopen(RoomState kept)
    {
        var room = Open(kept.Code);
        var seats = kept.Seats.Select(s => ((SeatState)s.State, s.Name, s.Token,
            s.Observer is { } o && (SeatState)s.State == SeatState.Person ? (ISeatLink)new ObserverLink(s.Link, o) : null)).ToList();
        // Pushes made after the last save may have reached clients: the sequence goes on well above them.
        room.Restore((RoomPhase)kept.Phase, kept.Seq + SeqGapAfterLoss, seats, kept.TableId, kept.Seed, [.. kept.Steps.Select(x => new TableStep(x.Kind, x.Seat, x.Tile))]);
        if (room.Phase == RoomPhase.Playing) ((IRoomDirectory)this).Started(room);
        log.LogInformation("room {Room} taken up again at seq {Seq}", Key, kept.Seq);
    }

    private Task<byte[]> Seated(int seat, Guid link, Func<MahjongRoom, RoomSeat, JsonObject> act) =>
        _room?.SeatOf(seat, link) is { } s ? Saved(act(_room, s)) : Refuse("Not at a table");

    private async Task<byte[]> Saved(JsonObject answer)
    {
        await SaveAsync();
        return JsonBody.ToUtf8(answer);
    }

    private async Task<byte[]?> SavedOrNone(JsonObject answer) => await Saved(answer);

    private async Task SaveAsync()
    {
        if (_room is not { } room) return;
        if (room.Phase == RoomPhase.Closed)
        {
            await state.ClearStateAsync();
            DeactivateOnIdle();
            return;
        }
        // A silo of its own loses its rooms only with its process: saving when a room goes idle is enough there.
        if (cluster.SavesEveryChange) await WriteAsync(room);
    }

    private Task WriteAsync(MahjongRoom room)
    {
        lock (room.Gate) state.State = Record(room);
        return state.WriteStateAsync();
    }

    private static RoomState Record(MahjongRoom room) => new()
    {
        Open = true,
        Code = room.Code,
        Phase = (int)room.Phase,
        Seq = room.Seq,
        Seats = [.. Enumerable.Range(0, MahjongGame.SeatCount).Select(room.Seat).Select(s => new SeatRecord
        {
            State = (int)s.State,
            Name = s.Name,
            Token = s.Token,
            Link = s.Link?.Id ?? Guid.Empty,
            Observer = (s.Link as ObserverLink)?.Observer,
        })],
        TableId = room.Table?.Id ?? 0,
        Seed = room.Table?.Seed ?? 0,
        Steps = room.Table is { } table ? [.. table.Steps.Select(x => new StepRecord(x.Kind, x.Seat, x.Tile))] : [],
    };

    private Task<byte[]> AtTable(int seat, Guid link, Func<MahjongTable, JsonObject> act) =>
        Seated(seat, link, (room, _) => room.Table is { } table ? act(table) : MahjongBodies.Error("Not at a table"));

    // A token names its room, so that any front-end can find the grain that holds the seat.
    private string NewToken() => SeatTokens.Make(Key);

    private int TableId() => Key.GetHashCode() & int.MaxValue;

    private static Task<byte[]> Answer(JsonObject body) => Task.FromResult(JsonBody.ToUtf8(body));

    private static Task<byte[]> Refuse(string reason) => Answer(MahjongBodies.Error(reason));
}
