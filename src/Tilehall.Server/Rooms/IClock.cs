namespace Tilehall.Server.Rooms;

/// <summary>Time as the rooms see it: only "call this later". Tests drive it by hand.</summary>
public interface IClock
{
    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delay"/> from now, on any thread.
    /// Disposing the handle first cancels the call.</summary>
    IDisposable Schedule(TimeSpan delay, Action callback);
}
