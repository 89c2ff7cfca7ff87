using System.Collections;
using Concentus;
using Concentus.Enums;
using Tessera.Voice;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;

/// <summary>
/// Voice messages as Opus: a recorded clip (any rate, any channels) is mixed down to mono, resampled to 16 kHz and
/// encoded in 20 ms frames at a constant 20 kbit/s, so 15 s always fit in about 39 kB; <see cref="Decode"/> turns such
/// a clip back into one that plays. The bytes are laid out as <see cref="OpusVoiceClip"/> describes.
/// <see cref="EncodeAsync"/> encodes on a pool thread (a recording's encode would otherwise hold the frame up for
/// some 7–9 ms per second of audio) and calls back on the main thread.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public static class VoiceCodec
{
    public const int SampleRate = 16_000;
    public const int FrameSamples = SampleRate / 50;
    public const int Bitrate = 20_000;

    /// <summary>The longest clip <see cref="Decode"/> takes: a few bytes a frame could otherwise claim half an hour
    /// of audio, and the memory to decode it. Well over any table's cap.</summary>
    public const int MaxSeconds = 60;
    private const int ResamplerQuality = 5;
    // The player's message waits for its encode: above 3 it costs about three times as much (some 20 ms per second
    // of audio instead of 7) for little a voice message would show.
    private const int Complexity = 3;

    /// <summary>The clip as an Opus voice clip. Throws <see cref="ArgumentException"/> for an empty clip.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Encode(clip.Data, clip.Channels, clip.Frequency);
    }

    /// <summary>
    /// Encodes the clip on a pool thread, then calls <paramref name="done"/> on the main thread with the clip's bytes
    /// and a null error, or with null and the error (also logged), in the routine stage of the first frame after the
    /// encode ended, never inside this call. The call comes from a routine of <paramref name="owner"/>: when the owner
    /// is destroyed or its object deactivated first, nothing is called (a scene load or a reset of the scripts
    /// destroys the script component that started it); on an owner that cannot run routines (inactive) the engine logs
    /// that and no encode starts. The samples are copied here, so the clip may change at once.
    /// </summary>
    public static Routine EncodeAsync(Behaviour owner, AudioClip clip, Action<byte[]?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float[] samples = (float[])clip.Data.Clone();
        int channels = clip.Channels, rate = clip.Frequency;
        return Deliver(owner, () => Task.Run(() => Encode(samples, channels, rate)), clip.Name, done);
    }

    /// <summary>The main thread's half of <see cref="EncodeAsync"/>: a routine on <paramref name="owner"/> that starts
    /// the encode (none on an owner that cannot run routines), waits for it and calls back.</summary>
    internal static Routine Deliver(Behaviour owner, Func<Task<byte[]>> encode, string name, Action<byte[]?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(done);
        return owner.StartRoutine(EncodeThenCall(encode, name, done));
    }

    private static IEnumerator EncodeThenCall(Func<Task<byte[]>> encode, string name, Action<byte[]?, string?> done)
    {
        var encoding = encode();
        do yield return null; while (!encoding.IsCompleted);
        if (encoding.IsCompletedSuccessfully)
        {
            done(encoding.Result, null);
            yield break;
        }
        string error = $"cannot encode voice clip '{name}': {encoding.Exception?.InnerException?.Message ?? "cancelled"}";
        Tarn.Log.Error(error, nameof(VoiceCodec));
        done(null, error);
    }

    /// <summary>Interleaved samples (<paramref name="channels"/> a frame, at <paramref name="rate"/>) as an Opus voice clip.</summary>
    private static byte[] Encode(float[] data, int channels, int rate)
    {
        if (data.Length == 0) throw new ArgumentException("an empty clip has nothing to send");
        float[] mono = Resample(MixDown(data, channels), rate);

        var encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = Bitrate;
        encoder.UseVBR = false;     // a fixed size per frame: the byte cap follows from the time cap
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.Complexity = Complexity;
        // The decoder's output runs the encoder's look-ahead late: the clip carries it as a pre-skip, and the input
        // gets that much silence at its end so that the last samples come out.
        int preSkip = encoder.Lookahead;
        int frames = (mono.Length + preSkip + FrameSamples - 1) / FrameSamples;
        var padded = new float[frames * FrameSamples];
        mono.CopyTo(padded, 0);

        var clipBuilder = new OpusVoiceClipBuilder(1, SampleRate, FrameSamples, preSkip, frames);
        for (int f = 0; f < frames; f++)
            clipBuilder.Commit(encoder.Encode(padded.AsSpan(f * FrameSamples, FrameSamples), FrameSamples, clipBuilder.NextPacket, OpusVoiceClip.MaxPacketSize));
        return clipBuilder.ToArray(mono.Length);
    }

    /// <summary>An Opus voice clip as a clip that plays; null (and an error logged) when the bytes are not one.</summary>
    public static AudioClip? Decode(byte[] data, string name = "voice")
    {
        ArgumentNullException.ThrowIfNull(data);
        bool read = OpusVoiceClip.TryRead(data, out var header, out string fault);
        if (read && header.Samples > MaxSeconds * header.SampleRate) (read, fault) = (false, $"longer than {MaxSeconds} s");
        if (!read)
        {
            Tarn.Log.Error($"cannot read voice clip '{name}': {fault}", nameof(VoiceCodec));
            return null;
        }
        var decoder = OpusCodecFactory.CreateDecoder(header.SampleRate, header.Channels);
        var pcm = new float[header.Frames * header.FrameSamples * header.Channels];
        var packets = OpusVoiceClip.Packets(data);
        try
        {
            for (int f = 0; f < header.Frames; f++)
            {
                packets.TryNext(out var packet, out _);
                int decoded = decoder.Decode(packet, pcm.AsSpan(f * header.FrameSamples * header.Channels), header.FrameSamples);
                if (decoded != header.FrameSamples) throw new InvalidDataException($"frame {f} decoded to {decoded} samples, not {header.FrameSamples}");
            }
        }
        catch (Exception ex) when (ex is OpusException or InvalidDataException or ArgumentException)
        {
            // The layout was sound but a packet's contents were not.
            Tarn.Log.Error($"cannot decode voice clip '{name}': {ex.Message}", nameof(VoiceCodec));
            return null;
        }
        var kept = pcm.AsSpan(header.PreSkip * header.Channels, header.Samples * header.Channels).ToArray();
        return AudioClip.Create(name, header.Samples, header.Channels, header.SampleRate, kept);
    }

    private static float[] MixDown(float[] data, int channels)
    {
        if (channels == 1) return data;
        var mono = new float[data.Length / channels];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += data[i * channels + c];
            mono[i] = sum / channels;
        }
        return mono;
    }

    private static float[] Resample(float[] samples, int rate)
    {
        if (rate == SampleRate) return samples;
        int length = (int)Math.Round((long)samples.Length * SampleRate / (double)rate);
        var resampler = ResamplerFactory.CreateResampler(1, rate, SampleRate, ResamplerQuality);
        resampler.SkipZeroes();
        // The filter holds back its latency: trailing silence pushes the last input samples through.
        var input = new float[samples.Length + resampler.InputLatency + 1];
        samples.CopyTo(input, 0);
        var output = new float[length];
        int consumed = input.Length, produced = output.Length;
        resampler.Process(0, input, ref consumed, output, ref produced);
        return output;
    }
}
