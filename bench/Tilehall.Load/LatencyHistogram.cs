namespace Tilehall.Load;

/// <summary>Move-to-push times in 0.1 ms steps up to 10 s (longer ones in the last step), counted from many threads.</summary>
internal sealed class LatencyHistogram
{
    private const double StepMs = 0.1;
    private readonly long[] _counts = new long[100_000];
    private long _total;

    public long Count => Interlocked.Read(ref _total);

    public void Add(double ms)
    {
        int step = (int)Math.Clamp(ms / StepMs, 0, _counts.Length - 1);
        Interlocked.Increment(ref _counts[step]);
        Interlocked.Increment(ref _total);
    }

    public double Percentile(double p)
    {
        long wanted = (long)Math.Ceiling(Count * p), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
            if ((seen += Interlocked.Read(ref _counts[i])) >= wanted && wanted > 0) return (i + 1) * StepMs;
        return double.NaN;
    }

    public void Reset()
    {
        Array.Clear(_counts);
        Interlocked.Exchange(ref _total, 0);
    }
}
