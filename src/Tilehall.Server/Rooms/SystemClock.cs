namespace Tilehall.Server.Rooms;

/// <summary>The real clock: a thread-pool timer per call.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    private SystemClock()
    {
    }

    public IDisposable Schedule(TimeSpan delay, Action callback) =>
        new Timer(_ => callback(), null, delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
}
