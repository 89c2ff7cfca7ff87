/*
 * Tests VoiceCodec, which turns an AudioClip into a compact Opus voice clip and back. Sine waves
 * go through a round trip and are compared by length, dominant frequency and phase, using the
 * small signal helpers at the end of the class. Other tests read the encoded bytes with
 * OpusVoiceClip, or build odd clips packet by packet with OpusVoiceClipBuilder and hand them to
 * the decoder. Rejected clips must come back as null with one logged error, which the log capture
 * makes visible.
 */
using Tessera.Voice;
using Tilehall.Engine.Audio;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Audio;

public sealed class VoiceCodecTests : IDisposable
{
    private readonly EngineLogCapture _log = new();

    public void Dispose() => _log.Dispose();

    public static TheoryData<int, int, double, double> Signals => new()
    {
        // rate, channels, seconds, tone (Hz)
        { RecordVoiceClass.Frequency, 1, 3.0, 440 },     // what the recorder makes
        { RecordVoiceClass.Frequency, 1, 0.013, 700 },   // shorter than one frame
        { 16_000, 1, 1.0, 1000 },                        // no resampling
        { 44_100, 2, 1.5, 300 },                         // mixed down and resampled
    };

    [Theory, MemberData(nameof(Signals))]
    public void ARoundTrip_KeepsTheLength_AndTheTone(int rate, int channels, double seconds, double tone)
    {
        var clip = Sine(rate, channels, seconds, tone);

        var back = VoiceCodec.Decode(VoiceCodec.Encode(clip), "back");

        Assert.NotNull(back);
        Assert.Equal((1, VoiceCodec.SampleRate), (back.Channels, back.Frequency));
        // The tolerance is a millisecond, 16 samples at 16 kHz, so padding the last frame to its
        // full 20 ms would be noticed.
        Assert.Equal(clip.Length, back.Length, 0.001);
        // Too short for a steady tone to settle: only the length is asked of it.
        if (seconds < 0.1) return;
        // The middle half, from one quarter to three quarters, keeps the codec's start and the
        // clip's end out of the measurement.
        var middle = back.Data.AsSpan(back.Samples / 4, back.Samples / 2);
        Assert.Equal(tone, DominantFrequency(middle, back.Frequency), 5.0);
        // Both spans start at the same sample, so an uncorrected codec delay would show. At 440 Hz
        // a period is about 36 samples, and a shift of only 9 would bring the correlation near 0.
        Assert.True(Correlation(middle, Sine(VoiceCodec.SampleRate, 1, seconds, tone).Data.AsSpan(back.Samples / 4, back.Samples / 2)) > 0.9,
            "the decoded tone keeps its phase");
    }

    [Fact]
    public void Encoding_MakesFixedSizeFramesThatTheContainerReaderAccepts()
    {
        var opus = VoiceCodec.Encode(Sine(RecordVoiceClass.Frequency, 1, 2.0, 440));

        Assert.True(OpusVoiceClip.TryRead(opus, out var header, out string fault), fault);
        // 320 samples at 16 kHz are 20 ms, and 2 s make 32000 samples, whatever the rate of the
        // source clip.
        Assert.Equal((1, 16_000, 320, 32_000), (header.Channels, header.SampleRate, header.FrameSamples, header.Samples));
        // Bits per second divided by 8 and by 50 frames a second gives the bytes of one packet;
        // each also carries a length prefix.
        Assert.Equal(OpusVoiceClip.HeaderSize + header.Frames * (OpusVoiceClip.LengthPrefix + VoiceCodec.Bitrate / 8 / 50), opus.Length);
    }

    [Fact]
    public void AFullLengthRecording_FitsTheServersDefaultCaps()
    {
        var caps = new Tilehall.Server.Rooms.MahjongRoomOptions();
        var noise = new Random(3);
        // Noise as long as the server allows, from a fixed seed so that each run encodes the same
        // samples.
        var data = new float[(int)(caps.VoiceMaxDuration.TotalSeconds * RecordVoiceClass.Frequency)];
        for (int i = 0; i < data.Length; i++) data[i] = (float)(noise.NextDouble() * 2 - 1);

        var opus = VoiceCodec.Encode(AudioClip.Create("full", data.Length, 1, RecordVoiceClass.Frequency, data));

        Assert.True(opus.Length <= caps.VoiceMaxBytes, $"{opus.Length} bytes");
        Assert.True(OpusVoiceClip.TryRead(opus, out var header, out _));
        Assert.Equal(caps.VoiceMaxDuration.TotalMilliseconds, header.Milliseconds);
    }

    [Fact]
    public void AnEmptyClip_IsNotEncoded() =>
        Assert.Throws<ArgumentException>(() => VoiceCodec.Encode(AudioClip.Create("empty", 0, 1, 8800)));

    /// <summary>
    /// Each row holds a name, the bytes and a part of the expected error. The first loses its last
    /// byte, so its final packet claims more than is left.
    /// </summary>
    public static TheoryData<string, byte[], string> NoClips()
    {
        var opus = VoiceCodec.Encode(Sine(16_000, 1, 0.5, 440));
        // Four bytes a frame of 120 ms: two minutes in 4 kB, which the container alone does not forbid.
        int frames = 1000;
        // 960 samples at 8000 Hz are 120 ms, so 1000 frames claim 120 s, twice the limit named in
        // the expected error.
        var builder = new OpusVoiceClipBuilder(1, 8000, 960, 0, frames);
        for (int f = 0; f < frames; f++)
        {
            builder.NextPacket[0] = (3 << 3) | 3;   // code 3: two 60 ms frames
            // The frame count that a code 3 packet carries in its second byte. No payload follows,
            // so both frames are empty.
            builder.NextPacket[1] = 2;
            builder.Commit(2);
        }
        return new()
        {
            { "cut", opus[..^1], "past the end" },
            { "long", builder.ToArray(frames * 960), "longer than 60 s" },
        };
    }

    [Theory, MemberData(nameof(NoClips))]
    public void BytesThatAreNoClipToPlay_DecodeToNothing_WithTheReasonLogged(string name, byte[] bytes, string reason)
    {
        Assert.Null(VoiceCodec.Decode(bytes, name));

        // Single also fails if the same clip is reported twice.
        string error = Assert.Single(_log.Errors);
        Assert.Contains($"cannot read voice clip '{name}'", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void PacketsOfNoise_InASoundLayout_DecodeWithoutCrashing()
    {
        var noise = new Random(7);
        var builder = new OpusVoiceClipBuilder(1, 16_000, 320, 0, 50);
        for (int f = 0; f < 50; f++)
        {
            // The upper bound is exclusive: packets are 2 to 199 bytes long.
            int length = noise.Next(2, 200);
            noise.NextBytes(builder.NextPacket[..length]);
            // Written after the noise, which would otherwise overwrite it. The first byte states
            // the frame's duration, so it must agree with the 320 samples declared to the builder.
            builder.NextPacket[0] = 0x48;   // a 20 ms wide-band frame
            builder.Commit(length);
        }

        // 50 frames of 320 samples at 16 kHz are exactly 1 s.
        var clip = VoiceCodec.Decode(builder.ToArray(50 * 320), "noise");

        // Opus decodes any bytes; what matters is that nothing throws and the length holds.
        Assert.Equal(1.0f, clip?.Length ?? 1.0f, 0.001);
    }

    /// <summary>
    /// Interleaved samples at half of full scale, the same in each channel, so mixing down to mono
    /// by averaging keeps the wave unchanged.
    /// </summary>
    private static AudioClip Sine(int rate, int channels, double seconds, double hz)
    {
        int samples = (int)Math.Round(seconds * rate);
        var data = new float[samples * channels];
        for (int i = 0; i < samples; i++)
            for (int c = 0; c < channels; c++) data[i * channels + c] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return AudioClip.Create("sine", samples, channels, rate, data);
    }

    // The strongest bin of a plain DFT, 1 Hz apart, from 50 Hz to 4 kHz.
    private static double DominantFrequency(ReadOnlySpan<float> samples, int rate)
    {
        // Starting below zero lets the first bin win even on silence, which therefore reads as 50
        // Hz. On a tie the lower frequency stays.
        double best = 0, bestPower = -1;
        for (int hz = 50; hz <= 4000; hz++)
        {
            double re = 0, im = 0, w = 2 * Math.PI * hz / rate;
            for (int i = 0; i < samples.Length; i++)
            {
                re += samples[i] * Math.Cos(w * i);
                im -= samples[i] * Math.Sin(w * i);
            }
            if (re * re + im * im > bestPower) (best, bestPower) = (hz, re * re + im * im);
        }
        return best;
    }

    /// <summary>
    /// Normalised by both energies, so loudness does not matter: 1 means the same shape, about 0 a
    /// quarter period of shift, -1 an inverted wave. The second span must be at least as long as
    /// the first. Silence gives NaN, which fails the caller's comparison with 0.9.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return ab / Math.Sqrt(aa * bb);
    }
}
