using Tilehall.Server.Rooms;

namespace Tilehall.Server.Grains;

/// <summary>A seat's link to a seated connection on any front-end: pushes go out as one-way calls, each naming
/// the push before it, so the front-end can restore their order.</summary>
internal sealed class ObserverLink(Guid id, ISeatObserver observer) : ISeatLink
{
    private long _last;

    public Guid Id { get; } = id;

    public ISeatObserver Observer { get; } = observer;

    public void Push(long seq, string route, byte[] body)
    {
        observer.Push(_last, seq, route, body);
        _last = seq;
    }

    public void Unseated() => observer.Unseated();
}
