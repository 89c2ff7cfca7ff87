/*
 * Checks WavDecoder and OggDecoder with two kinds of input: sound files that sox writes from a
 * computed signal, and WAV bytes put together by hand. In the sox tests, Signal makes interleaved
 * floats, Sox.FromFloats writes them to a file in the test's own folder, and the decoded clip is
 * compared with what went in. For malformed or unusual WAV layouts, Chunk, Fmt and Wav build the
 * bytes from the inside out. The rule for bad input is that a decoder may throw
 * AudioDecodeException and nothing else.
 */
using System.Buffers.Binary;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Assets;

// Sound files are written by sox from known samples, then decoded here.
public sealed class AudioDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and names such as tone.ogg can repeat between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tilehall-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Frame i of channel c lies at i * channels + c. Each channel has its own pitch (440 Hz, 660
    /// Hz, up to 1540 Hz for the sixth), so swapped channels show up as wrong samples. The peak of
    /// 0.8 stays clear of full scale.
    /// </summary>
    private static float[] Signal(int frames, int channels)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = 0.8f * MathF.Sin(2 * MathF.PI * (440 + 220 * c) * i / 8000f);
        return s;
    }

    /// <summary>
    /// The tolerance follows the sample width: 1/64 is two steps of 8-bit audio (1/128 each), and
    /// 1/16000 is about two steps of 16-bit audio (1/32768 each).
    /// </summary>
    [Theory]
    [InlineData(1, "-b", "8", "-e", "unsigned-integer", 1 / 64f)]
    [InlineData(2, "-b", "16", "-e", "signed-integer", 1 / 16000f)]
    [InlineData(1, "-b", "24", "-e", "signed-integer", 1e-6f)]
    [InlineData(2, "-b", "32", "-e", "signed-integer", 1e-6f)]
    [InlineData(2, "-b", "32", "-e", "floating-point", 1e-6f)]          // sox works in 32-bit integers inside
    [InlineData(1, "-b", "64", "-e", "floating-point", 1e-6f)]          // sox works in 32-bit integers inside
    [InlineData(6, "-b", "16", "-e", "signed-integer", 1 / 16000f)]          // sox writes the extensible format here
    public void Wav_FromSox_DecodesToTheSamplesItWasMadeFrom(int channels, string b, string bits, string e, string encoding, float tolerance)
    {
        var signal = Signal(1000, channels);
        string file = Path.Combine(_dir, $"{bits}-{encoding}-{channels}.wav");
        Sox.FromFloats(signal, channels, 8000, file, "-t", "wav", b, bits, e, encoding);

        var clip = WavDecoder.Decode(File.ReadAllBytes(file), "tone");

        Assert.Equal((1000, channels, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal("tone", clip.Name);
        for (int i = 0; i < signal.Length; i++)
            if (Math.Abs(clip.Data[i] - signal[i]) > tolerance)
                Assert.Fail($"sample {i}: {clip.Data[i]} instead of {signal[i]} (tolerance {tolerance})");
    }

    [Fact]
    public void Ogg_FromSox_DecodesToALikeSignal()
    {
        var signal = Signal(8000, 2);
        string file = Path.Combine(_dir, "tone.ogg");
        Sox.FromFloats(signal, 2, 8000, file, "-t", "ogg", "-C", "6");

        var clip = OggDecoder.Decode(File.ReadAllBytes(file), "tone");

        Assert.Equal((2, 8000), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Samples, 7900, 8100);
        // Lossy: compare loudness, not samples.
        double rms = Math.Sqrt(clip.Data.Average(v => (double)v * v)), want = Math.Sqrt(signal.Average(v => (double)v * v));
        Assert.InRange(rms, want * 0.9, want * 1.1);
    }

    [Fact]
    public void Ogg_DecodedInTheBackground_EndsWithTheSamplesOfTheWholeDecode()
    {
        string file = Path.Combine(_dir, "tone.ogg");
        Sox.FromFloats(Signal(30000, 2), 2, 8000, file, "-t", "ogg");
        var ogg = File.ReadAllBytes(file);

        var whole = OggDecoder.Decode(ogg, "tone");
        var streamed = OggDecoder.DecodeInBackground(ogg, "tone");

        Assert.Equal((whole.Samples, whole.Channels, whole.Frequency, "tone"), (streamed.Samples, streamed.Channels, streamed.Frequency, streamed.Name));
        Assert.Equal(whole.Data, streamed.Data);                    // Data waits for the decoding thread
    }

    /// <summary>
    /// DecodeInBackground must itself throw when the headers are cut short, before it hands out a
    /// clip. Once it has returned one, damage further on must not keep Data waiting or give it the
    /// wrong length.
    /// </summary>
    [Fact]
    public void Ogg_DecodedInTheBackground_FailsCleanly_OnABadHeader_AndPlaysThroughDamageAfterIt()
    {
        string file = Path.Combine(_dir, "tone.ogg");
        Sox.FromFloats(Signal(4000, 1), 1, 8000, file, "-t", "ogg");
        var ogg = File.ReadAllBytes(file);
        foreach (int n in new[] { 0, 3, 4, 27, 58, 100 })
            Assert.Throws<AudioDecodeException>(() => OggDecoder.DecodeInBackground(ogg[..n]));
        var damaged = (byte[])ogg.Clone();
        // XOR with a non-zero value changes each byte it touches, and starting at 200 leaves the
        // beginning of the file intact.
        for (int i = 200; i < damaged.Length; i += 7) damaged[i] ^= 0x5A;
        foreach (var bytes in new[] { ogg[..(ogg.Length / 3)], damaged })
        {
            AudioClip clip;
            try { clip = OggDecoder.DecodeInBackground(bytes); }
            catch (AudioDecodeException) { continue; }
            Assert.Equal(clip.Samples * clip.Channels, clip.Data.Length);   // the decoding ends, whatever it found
        }
    }

    /// <summary>
    /// Forty stereo 16-bit frames make only 160 bytes of samples, so trying each length stays
    /// quick. A cut inside the samples must fail just like one inside the headers; a shortened clip
    /// is not accepted.
    /// </summary>
    [Fact]
    public void Wav_FailsCleanly_OnEveryProperPrefix()
    {
        string file = Path.Combine(_dir, "short.wav");
        Sox.FromFloats(Signal(40, 2), 2, 8000, file, "-t", "wav", "-b", "16");
        var wav = File.ReadAllBytes(file);
        for (int n = 0; n < wav.Length; n++)
        {
            try { WavDecoder.Decode(wav.AsSpan(0, n)); }
            catch (AudioDecodeException) { continue; }
            Assert.Fail($"a prefix of {n} of {wav.Length} bytes decoded");
        }
    }

    [Fact]
    public void Ogg_FailsCleanly_WhenTruncatedOrDamaged()
    {
        string file = Path.Combine(_dir, "tone.ogg");
        Sox.FromFloats(Signal(4000, 1), 1, 8000, file, "-t", "ogg");
        var ogg = File.ReadAllBytes(file);
        // The whole decode must also refuse a file cut to a third, where the background decode may
        // return a clip.
        foreach (int n in new[] { 0, 3, 4, 27, 58, 100, ogg.Length / 3 })
            Assert.Throws<AudioDecodeException>(() => OggDecoder.Decode(ogg[..n]));
        var damaged = (byte[])ogg.Clone();
        for (int i = 200; i < damaged.Length; i += 7) damaged[i] ^= 0x5A;
        try { OggDecoder.Decode(damaged); }                 // Vorbis may play through damage; it must not throw anything else
        catch (AudioDecodeException) { }
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and text that the exception message must contain,
    /// so rewording a decoder message can break a row. In the partial frame row, two 16-bit
    /// channels take 4 bytes a frame, so 6 bytes are one and a half frames.
    /// </summary>
    public static TheoryData<string, byte[], string> BadWavs() => new()
    {
        { "not RIFF", "OggS and more bytes"u8.ToArray(), "no RIFF/WAVE" },
        { "no fmt", Wav(Chunk("data", new byte[4])), "no fmt chunk" },
        { "no data", Wav(Fmt(1, 1, 8000, 16)), "no data chunk" },
        { "chunk past the end", Wav(Fmt(1, 1, 8000, 16), ChunkHeader("data", 1_000_000), new byte[8]), "claims 1000000 bytes" },
        { "12-bit PCM", Wav(Fmt(1, 1, 8000, 12), Chunk("data", new byte[4])), "unsupported sample format" },
        { "A-law", Wav(Fmt(6, 1, 8000, 8), Chunk("data", new byte[4])), "unsupported sample format 6" },
        { "no channels", Wav(Fmt(1, 0, 8000, 16), Chunk("data", new byte[4])), "0 channels" },
        { "zero rate", Wav(Fmt(1, 1, 0, 16), Chunk("data", new byte[4])), "sample rate of 0" },
        { "partial frame", Wav(Fmt(1, 2, 8000, 16), Chunk("data", new byte[6])), "whole number" },
        { "short fmt", Wav(Chunk("fmt ", new byte[10]), Chunk("data", new byte[4])), "fewer than 16" },
    };

    [Theory, MemberData(nameof(BadWavs))]
    public void Wav_ThrowsAudioDecodeException_NamingTheProblem(string what, byte[] wav, string message)
    {
        var ex = Assert.Throws<AudioDecodeException>(() => WavDecoder.Decode(wav, "bad.wav"));
        Assert.Contains(message, ex.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void Wav_SkipsUnknownAndOddSizedChunks()
    {
        // A pad byte follows the 3-byte LIST chunk, and the decoder must step over it to find fmt.
        // The samples are little-endian: 00 40 is 16384, and 16384 / 32768 = 0.5; 00 C0 is -16384,
        // which gives -0.5.
        var wav = Wav(Chunk("LIST", [1, 2, 3]), Fmt(1, 1, 8000, 16), Chunk("data", [0x00, 0x40, 0x00, 0xC0]));
        var clip = WavDecoder.Decode(wav);
        Assert.Equal([0.5f, -0.5f], clip.Data);
    }

    private static byte[] Wav(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var w = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out the first 8 bytes and counts WAVE plus the chunks: 48 bytes of
        // chunks give 52 in a file of 60.
        BinaryPrimitives.WriteUInt32LittleEndian(w.AsSpan(4), (uint)(4 + body.Length));
        "WAVE"u8.CopyTo(w.AsSpan(8));
        body.CopyTo(w, 12);
        return w;
    }

    /// <summary>
    /// Writes its arguments unchecked, so that impossible formats can be made. One channel at 8000
    /// Hz and 16 bits gives 16000 bytes a second and 2 bytes a frame; with 12 bits the integer
    /// division makes the frame 1 byte.
    /// </summary>
    private static byte[] Fmt(ushort format, ushort channels, uint rate, ushort bits)
    {
        var d = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(d, format);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), rate * channels * bits / 8u);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(14), bits);
        return Chunk("fmt ", d);
    }

    /// <summary>
    /// The size field leaves out the pad byte: 3 bytes of data give a size of 3 but a chunk of 8 +
    /// 3 + 1 = 12 bytes.
    /// </summary>
    private static byte[] Chunk(string id, byte[] data) =>
        [.. ChunkHeader(id, (uint)data.Length), .. data, .. (data.Length % 2 == 1 ? new byte[1] : [])];

    /// <summary>
    /// Takes the size apart from any data, so a header can claim more than follows it. The id needs
    /// four ASCII characters, hence the space in "fmt ".
    /// </summary>
    private static byte[] ChunkHeader(string id, uint size)
    {
        var h = new byte[8];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(h, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), size);
        return h;
    }
}
