using System.Text.Json.Nodes;
using Tessera.NetClient;
using Microsoft.Extensions.Logging;
using Tilehall.Server.Mahjong;

namespace Tilehall.Server.Rooms;

/// <summary>
/// A room: four seats, who holds them, and the table once it is dealt. A quick-play room is dealt at once
/// with bots beside its one person; a private room has a code, fills as friends join, and is dealt when its
/// creator starts it. A dropped person's seat waits the grace time for its token while a bot plays it.
/// Every change takes <see cref="Gate"/>, the lock the table's moves and timers take too, so seats,
/// sequence numbers and pushes stay in one order.
/// </summary>
internal sealed class MahjongRoom : ITableSeats
{
    private readonly RoomSeat[] _seats;
    private readonly MahjongRoomOptions _options;
    private readonly IRoomDirectory _directory;
    private readonly ILogger _log;
    private readonly IClock _clock;
    private long _seq;

    public MahjongRoom(string? code, MahjongRoomOptions options, IClock clock, IRoomDirectory directory, ILogger log)
    {
        Code = code;
        _options = options;
        _clock = clock;
        _directory = directory;
        _log = log;
        _seats = [.. Enumerable.Range(0, MahjongGame.SeatCount).Select(i => new RoomSeat(this, i))];
    }

    public object Gate { get; } = new();

    /// <summary>The six-character code of a private room; null at a quick-play table.</summary>
    public string? Code { get; }

    public RoomPhase Phase { get; private set; } = RoomPhase.Waiting;

    /// <summary>The table, once dealt.</summary>
    public MahjongTable? Table { get; private set; }

    public RoomSeat Seat(int index) => _seats[index];

    /// <summary>The last number of the room's sequence.</summary>
    public long Seq
    {
        get { lock (Gate) return _seq; }
    }

    /// <summary>Puts back a room kept elsewhere: its seats, its sequence, and its table replayed from its steps.
    /// The pushes before now are not kept, so a resume gets a snapshot; away seats wait a whole grace again.</summary>
    public void Restore(RoomPhase phase, long seq, IReadOnlyList<(SeatState State, string Name, string? Token, ISeatLink? Link)> seats,
        int tableId, int seed, IReadOnlyList<TableStep> steps)
    {
        lock (Gate)
        {
            Phase = phase;
            _seq = seq;
            for (int i = 0; i < _seats.Length; i++)
            {
                var seat = _seats[i];
                (seat.State, seat.Name, seat.Token, seat.Link) = seats[i];
                seat.Forget(seq);
                if (seat.State == SeatState.Away) WaitForResume(seat);
            }
            if (phase == RoomPhase.Playing)
            {
                Table = new MahjongTable(tableId, this, seed, _options, _clock, _log);
                Table.Restore(steps);
            }
        }
    }

    /// <summary>Seats a person at the lowest free seat; null when none is free or the room is not waiting.</summary>
    public RoomSeat? Sit(ISeatLink link, string name, string token)
    {
        lock (Gate)
        {
            if (Phase != RoomPhase.Waiting || _seats.FirstOrDefault(s => s.State == SeatState.Empty) is not { } seat) return null;
            seat.State = SeatState.Person;
            seat.Name = name;
            seat.Token = token;
            seat.Link = link;
            if (Code is not null) PublishRoom();
            return seat;
        }
    }

    /// <summary>Bots take the empty seats and the first hand is dealt; the refusal's reason when
    /// <paramref name="by"/> may not start it.</summary>
    public string? Start(RoomSeat by, int tableId)
    {
        lock (Gate)
        {
            if (by.Index != MahjongTable.PlayerSeat) return "Only the creator can start";
            if (Phase != RoomPhase.Waiting) return "The room has started";
            foreach (var seat in _seats.Where(s => s.State == SeatState.Empty))
            {
                seat.State = SeatState.Bot;
                seat.Name = $"Bot {seat.Index}";
            }
            Phase = RoomPhase.Playing;
            _directory.Started(this);
            if (Code is not null) PublishRoom();
            Table = new MahjongTable(tableId, this, _options.Seed ?? Random.Shared.Next(), _options, _clock, _log);
            Table.Start();
            return null;
        }
    }

    /// <summary>The seat whose current seating is <paramref name="link"/>; null when it is no longer held by it.</summary>
    public RoomSeat? SeatOf(int index, Guid link)
    {
        lock (Gate)
            return index is >= 0 and < MahjongGame.SeatCount && _seats[index] is { IsPerson: true } seat && seat.Link?.Id == link ? seat : null;
    }

    /// <summary>The seat <paramref name="token"/> resumes, if any.</summary>
    public RoomSeat? SeatOf(string token)
    {
        lock (Gate) return _seats.FirstOrDefault(s => s.Records && s.Token == token);
    }

    /// <summary>The answer a seated person gets on sitting, joining again or resuming.</summary>
    public JsonObject Describe(RoomSeat seat, bool withHand)
    {
        lock (Gate)
        {
            var body = Table?.Rejoin(seat.Index, withHand) ?? MahjongBodies.Ok();
            body["seat"] = seat.Index;
            body["token"] = seat.Token;
            body["seq"] = _seq;
            if (Code is not null)
            {
                body["roomCode"] = Code;
                body["room"] = RoomBody();
            }
            return body;
        }
    }

    /// <summary>A leave: a waiting seat is freed (the creator's closes the room), a playing one goes to a bot for good.</summary>
    public void Leave(RoomSeat seat)
    {
        lock (Gate)
        {
            if (!seat.Records) return;
            seat.Link?.Unseated();
            if (Phase == RoomPhase.Waiting && seat.Index == MahjongTable.PlayerSeat)
            {
                Close();
                return;
            }
            seat.Release(Phase == RoomPhase.Waiting ? SeatState.Empty : SeatState.Bot);
            if (Phase == RoomPhase.Playing) seat.Name = $"Bot {seat.Index}";
            AfterChange();
        }
    }

    /// <summary>The seat's connection is gone: a bot plays it until a resume or the end of the grace time.</summary>
    public void Drop(RoomSeat seat, Guid link)
    {
        lock (Gate)
        {
            if (seat.Link?.Id != link || seat.State != SeatState.Person) return;
            if (_options.SeatGrace <= TimeSpan.Zero)
            {
                Leave(seat);
                return;
            }
            seat.State = SeatState.Away;
            seat.Link = null;
            WaitForResume(seat);
            AfterChange();
        }
    }

    private void WaitForResume(RoomSeat seat)
    {
        string? token = seat.Token;
        seat.Grace = _clock.Schedule(_options.SeatGrace, () =>
        {
            lock (Gate)
                if (seat.State == SeatState.Away && seat.Token == token) Leave(seat);
        });
    }

    /// <summary>Gives the seat to <paramref name="link"/>; the answer, then the missed pushes (or a snapshot in
    /// the answer), then the room's news. Null when the token no longer holds the seat.</summary>
    public JsonObject? Resume(string token, ISeatLink link, long lastSeq)
    {
        lock (Gate)
        {
            if (Phase == RoomPhase.Closed || SeatOf(token) is not { } seat) return null;
            seat.Link?.Unseated();
            seat.Grace?.Dispose();
            seat.Grace = null;
            seat.State = SeatState.Person;
            seat.Link = link;
            bool replayed = seat.Replay(lastSeq);
            var answer = Describe(seat, withHand: !replayed);
            if (replayed) answer["replay"] = 1;
            AfterChange();
            return answer;
        }
    }

    /// <summary>Passes a clip to every other connected person of the room.</summary>
    public void Voice(RoomSeat from, string clip, int milliseconds)
    {
        lock (Gate)
        {
            long seq = NextSeq();
            var body = JsonBody.ToUtf8(new JsonObject { ["seq"] = seq, ["seat"] = from.Index, ["clip"] = clip, ["ms"] = milliseconds });
            foreach (var seat in _seats)
                if (seat != from && seat.IsPerson) seat.Link!.Push(seq, MahjongRoutes.OnVoice, body);
        }
    }

    // Seats changed: the others hear of it, and the table lets whoever now decides move. A room nobody is
    // left in closes.
    private void AfterChange()
    {
        if (!_seats.Any(s => s.Records))
        {
            Close();
            return;
        }
        if (Code is not null) PublishRoom();
        Table?.Reconsider();
    }

    private void Close()
    {
        Phase = RoomPhase.Closed;
        if (Code is not null) PublishRoom();
        foreach (var seat in _seats.Where(s => s.Records))
        {
            seat.Link?.Unseated();
            seat.Release(SeatState.Empty);
        }
        Table?.Close();
        _directory.Closed(this);
    }

    private void PublishRoom()
    {
        long seq = NextSeq();
        foreach (var seat in _seats.Where(s => s.Records))
        {
            var body = RoomBody();
            body["seq"] = seq;
            seat.Deliver(seq, MahjongRoutes.OnRoom, body);
        }
    }

    private JsonObject RoomBody() => MahjongBodies.Room(Code!, Phase, MahjongTable.PlayerSeat,
        _seats.Where(s => s.State != SeatState.Empty).Select(s => (s.Index, s.Name, s.State)));

    public string Name(int seat) => _seats[seat].Name;

    public bool IsPerson(int seat) => _seats[seat].IsPerson;

    public bool IsBot(int seat) => _seats[seat].State == SeatState.Bot;

    public bool Records(int seat) => _seats[seat].Records;

    public long NextSeq() => ++_seq;

    public void Deliver(int seat, long seq, string route, JsonObject body) => _seats[seat].Deliver(seq, route, body);
}

internal enum RoomPhase
{
    Waiting,
    Playing,
    Closed,
}
