using System.Diagnostics;

namespace Tilehall.Load;

/// <summary>What the four players of one table share: when each discard was sent, by its number in the hand's
/// order of discards (all four see the discards in the same order), so that a receiver knows how long it took.</summary>
internal sealed class LoadTable
{
    private readonly long[] _sent = new long[64];

    public string? Code;

    public void Sent(long discard) => Volatile.Write(ref _sent[discard % _sent.Length], Stopwatch.GetTimestamp());

    public double MillisecondsSince(long discard) =>
        Stopwatch.GetElapsedTime(Volatile.Read(ref _sent[discard % _sent.Length])).TotalMilliseconds;
}
