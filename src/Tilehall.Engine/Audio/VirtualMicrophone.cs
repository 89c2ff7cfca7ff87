using System.Diagnostics;

namespace Tilehall.Engine.Audio;

/// <summary>
/// A capture device that "hears" the given samples as if they were spoken into it, at the pace of a clock: after
/// t seconds of capture it has delivered t × rate samples (resampled linearly to the rate it was opened at). Without
/// <c>loop</c> it delivers the samples once and then nothing more, like a line that went dead; with <c>loop</c> it
/// repeats them forever. Used by tests (with a clock of their own) and on machines without a microphone.
/// </summary>
public sealed class VirtualMicrophone : IMicrophoneDevice
{
    private readonly Lazy<float[]> _samples;
    private readonly int _sourceRate;
    private readonly bool _loop;
    private readonly Func<double> _clock;
    private double _openedAt;
    private long _delivered;
    private int _rate;
    private bool _open;

    /// <param name="clock">Seconds on any steady scale; real time when null.</param>
    public VirtualMicrophone(string name, float[] samples, int frequency, bool loop = false, Func<double>? clock = null)
        : this(name, new Lazy<float[]>(samples ?? throw new ArgumentNullException(nameof(samples))), frequency, loop, clock) { }

    /// <summary>A device whose samples are made when it is first read (a tune to synthesize that a run may never record).</summary>
    public VirtualMicrophone(string name, Func<float[]> samples, int frequency, bool loop = false)
        : this(name, new Lazy<float[]>(samples ?? throw new ArgumentNullException(nameof(samples))), frequency, loop, null) { }

    private VirtualMicrophone(string name, Lazy<float[]> samples, int frequency, bool loop, Func<double>? clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        Name = name;
        _samples = samples;
        _sourceRate = frequency;
        _loop = loop;
        _clock = clock ?? RealSeconds;
    }

    public string Name { get; }

    public bool Open(int frequency)
    {
        if (frequency <= 0 || _open) return false;
        _rate = frequency;
        _delivered = 0;
        _openedAt = _clock();
        _open = true;
        return true;
    }

    public int Read(Span<float> into)
    {
        if (!_open) return 0;
        long due = (long)Math.Floor((_clock() - _openedAt) * _rate);
        if (!_loop) due = Math.Min(due, (long)_samples.Value.Length * _rate / _sourceRate);
        int count = (int)Math.Clamp(due - _delivered, 0, into.Length);
        for (int k = 0; k < count; k++) into[k] = SampleAt(_delivered + k);
        _delivered += count;
        return count;
    }

    public void Close() => _open = false;

    // Sample n at the opened rate, from the source samples by exact rational position (no drift over long captures).
    private float SampleAt(long n)
    {
        var samples = _samples.Value;
        int length = samples.Length;
        if (length == 0) return 0f;
        long scaled = n * _sourceRate;
        long index = scaled / _rate;
        float frac = (float)(scaled % _rate) / _rate;
        float s0 = Wrap(samples, index), s1 = frac == 0f ? s0 : Wrap(samples, index + 1);
        return s0 + (s1 - s0) * frac;
    }

    private float Wrap(float[] samples, long index)
    {
        if (_loop) return samples[(int)(index % samples.Length)];
        return index < samples.Length ? samples[index] : 0f;
    }

    private static double RealSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
