using ScriptFolders = Tilehall.Engine.Scripting.ScriptFolders;
using System.Buffers.Binary;
using System.Text;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Audio;

/// <summary>
/// WAV files to and from audio clips: the 16-bit PCM layout voice recordings are saved in, and (through the
/// engine's WAV decoder) reading a file back, so scripts can play a saved recording.
/// </summary>
public static class WavUtility
{
    public const int HeaderSize = 44;

    private const ushort FormatPcm = 1;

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
            return WavDecoder.Decode(File.ReadAllBytes(ScriptFolders.Resolve(filePath, write: false)), Path.GetFileNameWithoutExtension(filePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AudioDecodeException or ArgumentException or NotSupportedException)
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
            return WavDecoder.Decode(wav, name);
        }
        catch (AudioDecodeException ex)
        {
            Tarn.Log.Error($"cannot read WAV data '{name}': {ex.Message}", nameof(WavUtility));
            return null;
        }
    }

    // In float arithmetic, as the samples are floats: the product can land exactly on a half, which goes to the even side.
    internal static short ToInt16(float f)
    {
        if (float.IsNaN(f)) return 0;
        return (short)MathF.Round(Math.Clamp(f, -1f, 1f) * 32767f, MidpointRounding.ToEven);
    }
}
