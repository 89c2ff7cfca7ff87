namespace Tilehall.Host.Tests.Net.Support;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    // An odd start, far from the epoch, so that code that reads the real clock shows up.
    private DateTimeOffset _now = new(2031, 7, 13, 3, 21, 17, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void AdvanceMilliseconds(double ms) => Advance(TimeSpan.FromMilliseconds(ms));
}
