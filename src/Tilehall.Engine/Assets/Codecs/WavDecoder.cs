/*
 * Turns a RIFF WAVE file into interleaved float samples for an AudioClip. DecodeCore first walks
 * the chunks, keeping the fmt fields and a slice of the data, and checks the two against each
 * other only after the walk, so they may come in either order. It then converts sample by sample,
 * and Decode puts the clip's name in front of any error.
 */
using System.Buffers.Binary;
using Tilehall.Engine.Audio;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// Decodes RIFF WAVE files into audio clips: integer PCM of 8 (unsigned), 16, 24 and 32 bits, IEEE float of 32 and 64
/// bits, plain or in the extensible format, any channel count up to <see cref="MaxChannels"/>. Every chunk is checked
/// against the file's end; a damaged or truncated file throws <see cref="AudioDecodeException"/>.
/// </summary>
public static class WavDecoder
{
    /// <summary>
    /// OggDecoder applies this limit too, so a change here affects both formats.
    /// </summary>
    public const int MaxChannels = 8;

    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> wav, string name = "")
    {
        try { return DecodeCore(wav, name); }
        catch (AudioDecodeException ex) when (name.Length > 0)
        {
            throw new AudioDecodeException($"{name}: {ex.Message}", ex.InnerException);
        }
    }

    private static AudioClip DecodeCore(ReadOnlySpan<byte> wav, string name)
    {
        // Bytes 4 to 7, the RIFF size, are not read; chunks are bounded by the real length of the
        // input instead.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Fail("not a WAV file (no RIFF/WAVE header)");

        // A format of -1 means that no fmt chunk has been seen. The 16-bit values read from a file
        // are never negative, so the mark cannot be mistaken for one.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        // Needed beside the slice, because a data chunk of zero bytes is accepted and looks the
        // same as none.
        bool dataSeen = false;
        int pos = 12;
        // Fewer than 8 bytes cannot hold a chunk header, so a short tail ends the walk without an
        // error.
        while (wav.Length - pos >= 8)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            if (size > (uint)(wav.Length - body))
                throw Fail($"chunk '{System.Text.Encoding.ASCII.GetString(id)}' at byte {pos} claims {size} bytes, but only {wav.Length - body} remain");
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (format >= 0) throw Fail("a second fmt chunk");
                if (chunk.Length < 16) throw Fail($"the fmt chunk holds {chunk.Length} bytes, fewer than 16");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                uint r = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (r == 0 || r > 1_000_000) throw Fail($"a sample rate of {r} Hz");
                rate = (int)r;
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 40) throw Fail("an extensible fmt chunk shorter than 40 bytes");
                    // Overwrites the extensible marker, so the PCM and float tests below serve
                    // both layouts.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);   // first two bytes of the sub-format GUID
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (dataSeen) throw Fail("a second data chunk");
                dataSeen = true;
                data = chunk;
            }
            // A 5-byte chunk at 12 has its body at 20, and the next chunk starts at 26. If the
            // last pad byte is missing, pos ends one past the input and the loop stops.
            pos = body + (int)size + (int)(size & 1);        // chunks are padded to an even length
        }

        if (format < 0) throw Fail("no fmt chunk");
        if (!dataSeen) throw Fail("no data chunk");
        if (channels < 1 || channels > MaxChannels) throw Fail($"{channels} channels (1 to {MaxChannels} are supported)");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !flt) throw Fail($"unsupported sample format {format} with {bits} bits (PCM 8/16/24/32 or float 32/64)");
        int bytesPerSample = bits / 8;
        // Also guarantees a block align of at least 1, which the remainder and division below
        // need.
        if (blockAlign != channels * bytesPerSample)
            throw Fail($"block align {blockAlign} does not match {channels} channels of {bits} bits");
        if (data.Length % blockAlign != 0) throw Fail($"the data chunk ({data.Length} bytes) is not a whole number of {blockAlign}-byte frames");

        int frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range: 16-bit -32768 gives -1 and 32767 just
            // under 1. Unsigned 8-bit is centred on 128 first. For 24 bits the top byte is read as
            // signed, so 00 00 80 becomes -8388608, or -1. Float samples are not clamped.
            samples[i] = (flt, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => (s[0] | s[1] << 8 | (sbyte)s[2] << 16) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, frames, channels, rate, samples);
    }

    private static AudioDecodeException Fail(string problem) => new(problem);
}
