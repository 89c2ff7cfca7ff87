/*
 * Counts moves and finished hands with interlocked operations, so many players can share one
 * instance without locking.
 */
namespace Tilehall.Load;

internal sealed class Counters
{
    private long _moves, _hands;

    public long MoveCount => Interlocked.Read(ref _moves);

    public long HandCount => Interlocked.Read(ref _hands);

    public void Moves() => Interlocked.Increment(ref _moves);

    public void Hands() => Interlocked.Increment(ref _hands);
}
