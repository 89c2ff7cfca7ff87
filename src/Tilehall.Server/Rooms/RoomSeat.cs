using System.Text.Json.Nodes;
using Tessera.NetClient;

namespace Tilehall.Server.Rooms;

/// <summary>One seat of a <see cref="MahjongRoom"/>: who holds it, the token that resumes it, and the pushes
/// it was sent that a resume may have to send again. Changed only under the room's lock.</summary>
internal sealed class RoomSeat(MahjongRoom room, int index)
{
    // Pushes kept while the person is connected: enough for those lost in flight when a connection drops.
    private const int ConnectedLog = 16;
    // While away, the log grows to a hand's worth; a longer absence resumes from a snapshot instead.
    private const int AwayLog = 512;

    // Kept as UTF-8 JSON, the form they travel in: an array each, not a tree of nodes for the collector to walk.
    private readonly Queue<(long Seq, string Route, byte[] Body)> _log = new();
    private long _droppedThrough;

    public MahjongRoom Room { get; } = room;

    public int Index { get; } = index;

    public SeatState State { get; set; }

    public string Name { get; set; } = "";

    /// <summary>The resume token; null for a bot or an empty seat.</summary>
    public string? Token { get; set; }

    /// <summary>The connection pushes go to; null while away.</summary>
    public ISeatLink? Link { get; set; }

    /// <summary>The grace timer of an away seat.</summary>
    public IDisposable? Grace { get; set; }

    public bool IsPerson => State == SeatState.Person;

    /// <summary>A person's seat, connected or not: pushes are made for it.</summary>
    public bool Records => State is SeatState.Person or SeatState.Away;

    public void Deliver(long seq, string route, JsonObject body)
    {
        var utf8 = JsonBody.ToUtf8(body);
        _log.Enqueue((seq, route, utf8));
        int keep = State == SeatState.Away ? AwayLog : ConnectedLog;
        while (_log.Count > keep) _droppedThrough = _log.Dequeue().Seq;
        Link?.Push(seq, route, utf8);
    }

    /// <summary>Sends again every push above <paramref name="lastSeq"/>; false (nothing sent) when some of them
    /// are no longer kept.</summary>
    public bool Replay(long lastSeq)
    {
        if (lastSeq <= 0 || lastSeq < _droppedThrough) return false;
        foreach (var (seq, route, body) in _log)
            if (seq > lastSeq) Link?.Push(seq, route, body);
        return true;
    }

    /// <summary>No push up to <paramref name="seq"/> is kept any longer: a resume from before it gets a snapshot.</summary>
    public void Forget(long seq)
    {
        _log.Clear();
        _droppedThrough = seq;
    }

    /// <summary>Empties the seat (or hands it to a bot); its token stops working.</summary>
    public void Release(SeatState state)
    {
        State = state;
        Token = null;
        Link = null;
        Grace?.Dispose();
        Grace = null;
        _log.Clear();
        _droppedThrough = 0;
    }
}

internal enum SeatState
{
    Empty,
    Person,
    /// <summary>A person whose connection dropped: a bot plays the seat until a resume or the grace runs out.</summary>
    Away,
    Bot,
}
