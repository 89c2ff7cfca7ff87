using System.Buffers.Binary;
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Audio;

/// <summary>
/// WAV files to and from audio clips: the 16-bit PCM layout voice recordings are saved in, and a reader of PCM
/// (8, 16, 24, 32-bit) and IEEE float (32, 64-bit) files, so scripts can play a saved recording back.
/// </summary>
public static class WavUtility
{
    public const int HeaderSize = 44;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    private static int s_loaderRegistered;

    /// <summary>
    /// The clip as a 16-bit PCM WAV file. Layout (little-endian):
    /// | "RIFF" | 36 + data size | "WAVE" | "fmt " | 16 | 1 (PCM) | channels | rate | rate × channels × 2 | channels × 2 | 16 |
    /// "data" | data size | samples, interleaved, int16 … |
    /// Each sample is f × 32767 rounded to the nearest integer (ties to even), f first limited to −1…1 (NaN as 0).
    /// </summary>
    public static byte[] FromAudioClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Data;
        // The data size counts every channel's bytes; for the mono recordings that is samples × 2.
        int dataSize = checked(samples.Length * 2);
        var wav = new byte[HeaderSize + dataSize];
        var span = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataSize));
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataSize);
        var body = span[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(body[(2 * i)..], ToInt16(samples[i]));
        return wav;
    }

    /// <summary>The WAV file at <paramref name="filePath"/> as a clip named after the file; null (and an error logged) when it cannot be read.</summary>
    public static AudioClip? ToAudioClip(string filePath)
    {
        try
        {
            return Decode(File.ReadAllBytes(filePath), Path.GetFileNameWithoutExtension(filePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            Tarn.Log.Error($"cannot read the WAV file {filePath}: {ex.Message}", nameof(WavUtility));
            return null;
        }
    }

    /// <summary>WAV bytes as a clip; null (and an error logged) when they are not a WAV file this reader knows.</summary>
    public static AudioClip? ToAudioClip(byte[] wav, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(wav);
        try
        {
            return Decode(wav, name);
        }
        catch (InvalidDataException ex)
        {
            Tarn.Log.Error($"cannot read WAV data '{name}': {ex.Message}", nameof(WavUtility));
            return null;
        }
    }

    /// <summary>Makes "*.wav" built-in resources loadable as clips; once per process.</summary>
    internal static void RegisterBuiltinLoader()
    {
        if (Interlocked.Exchange(ref s_loaderRegistered, 1) == 1) return;
        BuiltinResources.RegisterLoader(typeof(AudioClip), file =>
            file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? ToAudioClip(file) is { } clip ? Named(clip) : null : null);
    }

    // Built-in resources name their assets themselves (after the file).
    private static AudioClip Named(AudioClip clip)
    {
        clip.Name = "";
        return clip;
    }

    // In float arithmetic, as the samples are floats: the product can land exactly on a half, which goes to the even side.
    internal static short ToInt16(float f)
    {
        if (float.IsNaN(f)) return 0;
        return (short)MathF.Round(Math.Clamp(f, -1f, 1f) * 32767f, MidpointRounding.ToEven);
    }

    /// <summary>Reads a RIFF WAVE file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    internal static AudioClip Decode(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");

        ReadOnlySpan<byte> fmt = default, data = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos <= wav.Length - 8 && !(haveFmt && haveData))
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int start = pos + 8;
            int available = wav.Length - start;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new InvalidDataException($"the fmt chunk is {size} bytes, of which {available} are present");
                fmt = wav.Slice(start, (int)size);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Writers that stream (or were cut off) leave the size too large: take the bytes that are there.
                data = wav.Slice(start, (int)Math.Min(size, (uint)available));
                haveData = true;
            }
            if (size >= (uint)available) break;
            pos = start + (int)size + (int)(size & 1);
        }
        if (!haveFmt) throw new InvalidDataException("no fmt chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");

        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (format == FormatExtensible)
        {
            if (fmt.Length < 40) throw new InvalidDataException("an extensible fmt chunk shorter than 40 bytes");
            format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        bool known = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!known) throw new InvalidDataException($"unsupported encoding {format} with {bits} bits (PCM 8/16/24/32 and float 32/64 are read)");
        if (channels == 0) throw new InvalidDataException("zero channels");
        if (rate == 0 || rate > int.MaxValue) throw new InvalidDataException($"a sample rate of {rate} Hz");

        int bytesPerSample = bits / 8;
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];      // at most four floats per byte read
        for (int i = 0; i < samples.Length; i++)
            samples[i] = ReadSample(data.Slice(i * bytesPerSample, bytesPerSample), format, bits);
        return AudioClip.Create(name, frames, channels, (int)rate, samples);
    }

    private static float ReadSample(ReadOnlySpan<byte> b, ushort format, int bits) => (format, bits) switch
    {
        (FormatPcm, 8) => (b[0] - 128) / 128f,
        (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
        (FormatPcm, 24) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
        (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        (_, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(b)),
        _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(b)),
    };

    // A NaN or infinity from a damaged file would poison the whole mix.
    private static float Finite(float f) => float.IsFinite(f) ? f : 0f;
}
