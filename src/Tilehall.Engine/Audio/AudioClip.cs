using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Audio;

/// <summary>
/// Sound held in memory as interleaved float samples in -1..1. A clip may be made before its samples (a long
/// stream decoding on another thread, <see cref="CreateFilling"/>): the mixer plays what has arrived and waits at
/// its end, and every other reader of the samples waits until all are there.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly float[] _data;
    private readonly ManualResetEventSlim? _filled;
    private volatile int _framesReady;

    private AudioClip(string name, int samples, int channels, int frequency, float[] data, bool filling)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data;
        if (filling) _filled = new ManualResetEventSlim();
        else _framesReady = samples;
    }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Interleaved samples: samples × channels values (once they are all there).</summary>
    public float[] Data
    {
        get
        {
            _filled?.Wait();
            return _data;
        }
    }

    /// <summary>The samples as they are, for the mixer, which reads no further than <see cref="FramesReady"/>.</summary>
    internal float[] Buffer => _data;

    /// <summary>Sample frames in place from the start: all of them, except while the clip is still being filled.</summary>
    internal int FramesReady => _framesReady;

    public static AudioClip Create(string name, int samples, int channels, int frequency, float[]? data = null)
    {
        CheckShape(samples, channels, frequency);
        data ??= new float[samples * channels];
        if (data.Length != samples * channels) throw new ArgumentException($"{data.Length} values do not make {samples} samples of {channels} channels", nameof(data));
        return new AudioClip(name, samples, channels, frequency, data, filling: false);
    }

    /// <summary>A silent clip of this shape whose samples another thread writes into <see cref="Buffer"/> from the
    /// start, telling each step with <see cref="Filled"/>, then <see cref="EndFilling"/>.</summary>
    internal static AudioClip CreateFilling(string name, int samples, int channels, int frequency)
    {
        CheckShape(samples, channels, frequency);
        return new AudioClip(name, samples, channels, frequency, new float[samples * channels], filling: true);
    }

    /// <summary>The first <paramref name="frames"/> frames are in place (the filling thread, after writing them).</summary>
    internal void Filled(int frames) => _framesReady = Math.Min(frames, Samples);

    /// <summary>No more samples come: what was not filled stays silent, and readers waiting for the samples go on.</summary>
    internal void EndFilling()
    {
        _framesReady = Samples;
        _filled?.Set();
    }

    /// <summary>Copies samples out, starting at sample frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        var data = Data;
        int start = offsetSamples * Channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(data, start, into, 0, Math.Min(into.Length, data.Length - start));
        return true;
    }

    /// <summary>Copies samples in, starting at sample frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] from, int offsetSamples)
    {
        var data = Data;
        int start = offsetSamples * Channels;
        if (start < 0 || start > data.Length) return false;
        Array.Copy(from, 0, data, start, Math.Min(from.Length, data.Length - start));
        return true;
    }

    private static void CheckShape(int samples, int channels, int frequency)
    {
        if (samples < 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(samples), $"bad clip shape: {samples} samples, {channels} channels, {frequency} Hz");
    }
}
