namespace Tilehall.Server.Grains;

/// <summary>How many rooms this silo holds open and how many of them are playing.</summary>
public sealed class RoomTally
{
    private int _open, _playing;

    public int Open => Volatile.Read(ref _open);

    public int Playing => Volatile.Read(ref _playing);

    internal void Opened() => Interlocked.Increment(ref _open);

    internal void Started() => Interlocked.Increment(ref _playing);

    internal void Closed(bool wasPlaying)
    {
        Interlocked.Decrement(ref _open);
        if (wasPlaying) Interlocked.Decrement(ref _playing);
    }
}
