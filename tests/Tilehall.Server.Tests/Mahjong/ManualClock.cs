using Tilehall.Server.Rooms;

namespace Tilehall.Server.Tests.Mahjong;

/// <summary>A clock that moves only when a test says so; due calls run on the test's thread, in time order.</summary>
internal sealed class ManualClock : IClock
{
    private readonly object _lock = new();
    private readonly List<Call> _pending = [];
    private long _sequence;

    public TimeSpan Now { get; private set; }

    public int Pending
    {
        get { lock (_lock) return _pending.Count; }
    }

    public IDisposable Schedule(TimeSpan delay, Action callback)
    {
        lock (_lock)
        {
            var call = new Call(this, Now + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), _sequence++, callback);
            _pending.Add(call);
            return call;
        }
    }

    /// <summary>Moves time on, running every call that falls due on the way (also those scheduled by them).</summary>
    public void Advance(TimeSpan by)
    {
        var until = Now + by;
        while (true)
        {
            Call? next;
            lock (_lock)
            {
                next = _pending.Where(c => c.Due <= until).OrderBy(c => c.Due).ThenBy(c => c.Sequence).FirstOrDefault();
                if (next is null)
                {
                    Now = until;
                    return;
                }
                _pending.Remove(next);
                Now = next.Due;
            }
            next.Callback(); // outside the lock: it may schedule again
        }
    }

    private sealed record Call(ManualClock Clock, TimeSpan Due, long Sequence, Action Callback) : IDisposable
    {
        public void Dispose()
        {
            lock (Clock._lock) Clock._pending.Remove(this);
        }
    }
}
