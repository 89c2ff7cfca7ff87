using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Audio;

/// <summary>Sound held in memory as interleaved float samples in -1..1.</summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Interleaved samples: samples × channels values.</summary>
    public float[] Data { get; }

    public static AudioClip Create(string name, int samples, int channels, int frequency, float[]? data = null)
    {
        if (samples < 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(samples), $"bad clip shape: {samples} samples, {channels} channels, {frequency} Hz");
        data ??= new float[samples * channels];
        if (data.Length != samples * channels) throw new ArgumentException($"{data.Length} values do not make {samples} samples of {channels} channels", nameof(data));
        return new AudioClip(name, samples, channels, frequency, data);
    }

    /// <summary>Copies samples out, starting at sample frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > Data.Length) return false;
        Array.Copy(Data, start, into, 0, Math.Min(into.Length, Data.Length - start));
        return true;
    }

    /// <summary>Copies samples in, starting at sample frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] from, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (start < 0 || start > Data.Length) return false;
        Array.Copy(from, 0, Data, start, Math.Min(from.Length, Data.Length - start));
        return true;
    }
}
