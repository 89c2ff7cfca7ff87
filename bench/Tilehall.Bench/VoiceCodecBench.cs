using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Audio;

namespace Tilehall.Bench;

/// <summary>
/// A 14 s voice message as the recorder makes it (8800 Hz mono), sent as Opus against the WAV file it used to go as:
/// the peer is writing and reading that WAV, the floor of any clip format. Goal: encoding and decoding each take under
/// 1 % of the clip's length (140 ms for 14 s): a message waits for its encode (on a pool thread, VoiceCodec.EncodeAsync),
/// and a message that comes in is decoded on the main thread; divide the medians by 14 for the cost per second of
/// audio. The sizes are printed by the setup.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*VoiceCodecBench*'
/// </summary>
[StableJob(warmups: 2, iterations: 10)]
[MemoryDiagnoser]
public class VoiceCodecBench
{
    internal const double Seconds = 14;
    private AudioClip _recording = null!;
    private byte[] _wav = [];
    private byte[] _opus = [];

    /// <summary>A voice-like signal as the recorder makes it: a 140 Hz buzz with its harmonics, its loudness rising and
    /// falling four times a second.</summary>
    internal static AudioClip Recording(double seconds)
    {
        int samples = (int)(seconds * RecordVoiceClass.Frequency);
        var data = new float[samples];
        for (int i = 0; i < samples; i++)
        {
            double t = i / (double)RecordVoiceClass.Frequency, tone = 0;
            for (int h = 1; h <= 12; h++) tone += Math.Sin(2 * Math.PI * 140 * h * t) / h;
            data[i] = (float)(0.25 * tone * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 4 * t)));
        }
        return AudioClip.Create("voice", samples, 1, RecordVoiceClass.Frequency, data);
    }

    [GlobalSetup]
    public void Setup()
    {
        _recording = Recording(Seconds);
        _wav = WavUtility.FromAudioClip(_recording);
        _opus = VoiceCodec.Encode(_recording);
        Console.WriteLine($"// {Seconds} s of voice: WAV {_wav.Length} bytes, Opus {_opus.Length} bytes, {(double)_wav.Length / _opus.Length:0.00}× smaller");
    }

    [Benchmark(Baseline = true)]
    public int WavWriteAndRead() => WavUtility.ToAudioClip(WavUtility.FromAudioClip(_recording))!.Samples;

    [Benchmark]
    public int OpusEncode() => VoiceCodec.Encode(_recording).Length;

    [Benchmark]
    public int OpusDecode() => VoiceCodec.Decode(_opus)!.Samples;
}
