using Tessera.NetClient;
using Tilehall.Server.Protocol;

namespace Tilehall.Server.Grains;

/// <summary>
/// The front-end's end of a seating: the room grain's pushes, put back in the order the room made them, go to
/// the session that holds the seat. Lives as long as the seating; the front-end keeps it (the runtime holds
/// observers weakly).
/// </summary>
internal sealed class SeatObserver(GameSession session, string roomKey, Action<SeatObserver> unseated) : ISeatObserver
{
    private readonly object _lock = new();
    private readonly SortedDictionary<long, (long Seq, string Route, byte[] Body)> _early = [];
    private long _last;

    public Guid Link { get; } = Guid.NewGuid();

    public string RoomKey { get; } = roomKey;

    /// <summary>The seat, once the room gave one.</summary>
    public int Seat { get; set; }

    public GameSession Session { get; } = session;

    /// <summary>The reference the grain calls back on, once made.</summary>
    public ISeatObserver? Reference { get; set; }

    public Task Push(long after, long seq, string route, byte[] body)
    {
        lock (_lock)
        {
            // 0 starts a link: the first of a seating, or of a room taken up again on another silo.
            if (after != _last && after != 0)
            {
                _early[after] = (seq, route, body);
                return Task.CompletedTask;
            }
            Deliver(seq, route, body);
            while (_early.Remove(_last, out var next)) Deliver(next.Seq, next.Route, next.Body);
        }
        return Task.CompletedTask;
    }

    public Task Unseated()
    {
        unseated(this);
        return Task.CompletedTask;
    }

    private void Deliver(long seq, string route, byte[] body)
    {
        Session.Push(route, JsonBody.Parse(body));
        _last = seq;
    }
}
