using Orleans.Concurrency;

namespace Tilehall.Server.Grains;

/// <summary>A seated connection, as a room grain reaches it on whichever front-end holds it. Pushes may arrive
/// out of order: each names the sequence number of the push before it on this seating (0 for the first), so
/// the front-end puts them back in order; a room taken up again on another silo starts again from 0.</summary>
public interface ISeatObserver : IGrainObserver
{
    [OneWay]
    Task Push(long after, long seq, string route, byte[] body);

    /// <summary>The seat is no longer this connection's.</summary>
    [OneWay]
    Task Unseated();
}
