using Tilehall.Server.Rooms;

namespace Tilehall.Server.Grains;

/// <summary>A room grain's clock: its calls run as grain timers, inside the grain (so that what they change is
/// saved after them, and nothing else runs in the grain meanwhile), and keep the grain active until they fire.</summary>
internal sealed class GrainClock(Grain grain, Func<Task> afterEach) : IClock
{
    public IDisposable Schedule(TimeSpan delay, Action callback)
    {
        IGrainTimer? timer = null;
        timer = grain.RegisterGrainTimer(async () =>
        {
            // A grain keeps every timer it was given until it is disposed, one that has fired its only time too:
            // undisposed, a table's timers would pile up for as long as the room lives.
            timer!.Dispose();
            callback();
            await afterEach();
        }, new GrainTimerCreationOptions(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        return timer;
    }
}
