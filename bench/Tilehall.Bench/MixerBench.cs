using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Bench;

/// <summary>
/// One second of output (48,000 stereo frames) mixed from 32 looping sources, in device-sized buffers: a third of
/// the clips at the output rate, a third at 22,050 Hz and a third stereo at 44,100 Hz (both resampled), each at its
/// own volume. The time per operation is the mixer's cost per second of sound; 2 % of a core is 20 ms. The floor is
/// the raw mix of the same samples into the same buffers: one tight loop per source that reads two frames,
/// interpolates, scales and adds, wrapping at the clip's end, then the limit to −1…1.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*MixerBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class MixerBench
{
    private const int Sources = 32;

    private float[] _buffer = null!;
    private AudioClip[] _clips = null!;
    private float[] _volumes = null!;
    private long[] _positions = null!;

    [Params(480, 1024)]
    public int BufferFrames;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Console = null;
        _ = new EngineLoop();
        var clips = new[] { Noise(AudioSystem.OutputRate, 1, 3), Noise(22050, 1, 5), Noise(44100, 2, 7) };
        _clips = new AudioClip[Sources];
        _volumes = new float[Sources];
        _positions = new long[Sources];
        for (int i = 0; i < Sources; i++)
        {
            var source = new SceneObject("source" + i).AddComponent<AudioSource>();
            source.Clip = _clips[i] = clips[i % clips.Length];
            source.Loop = true;
            source.Volume = _volumes[i] = 0.3f + i / 64f;
            source.Play();
        }
        _buffer = new float[BufferFrames * AudioMixer.Channels];
    }

    [Benchmark(Baseline = true)]
    public void RawMixOfTheSameSamples()
    {
        for (int left = AudioSystem.OutputRate; left > 0; left -= BufferFrames)
            RawMix(_buffer.AsSpan(0, Math.Min(left, BufferFrames) * AudioMixer.Channels));
    }

    [Benchmark]
    public void MixOneSecond()
    {
        for (int left = AudioSystem.OutputRate; left > 0; left -= BufferFrames)
            AudioSystem.Mixer.Mix(_buffer.AsSpan(0, Math.Min(left, BufferFrames) * AudioMixer.Channels));
    }

    // Positions in 32.32 fixed point, as a resampler keeps them; the wrap is one predictable test a frame.
    private void RawMix(Span<float> output)
    {
        const float Fraction = 1f / (1L << 32);
        output.Clear();
        int frames = output.Length / 2;
        for (int s = 0; s < Sources; s++)
        {
            var clip = _clips[s];
            float[] data = clip.Data;
            int length = clip.Samples;
            long end = (long)length << 32, pos = _positions[s], step = ((long)clip.Frequency << 32) / AudioSystem.OutputRate;
            float gain = _volumes[s];
            if (clip.Channels == 1)
            {
                for (int i = 0; i < frames; i++)
                {
                    int at = (int)(pos >> 32), next = at + 1 == length ? 0 : at + 1;
                    float s0 = data[at], v = (s0 + (data[next] - s0) * ((uint)pos * Fraction)) * gain;
                    output[2 * i] += v;
                    output[2 * i + 1] += v;
                    if ((pos += step) >= end) pos -= end;
                }
            }
            else
            {
                for (int i = 0; i < frames; i++)
                {
                    int at = (int)(pos >> 32), next = at + 1 == length ? 0 : at + 1;
                    float frac = (uint)pos * Fraction;
                    float l0 = data[2 * at], r0 = data[2 * at + 1];
                    output[2 * i] += (l0 + (data[2 * next] - l0) * frac) * gain;
                    output[2 * i + 1] += (r0 + (data[2 * next + 1] - r0) * frac) * gain;
                    if ((pos += step) >= end) pos -= end;
                }
            }
            _positions[s] = pos;
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private static AudioClip Noise(int rate, int channels, int seed)
    {
        var random = new Random(seed);
        int frames = rate * 2 + 17;            // not a whole number of buffers, so loops wrap mid-buffer
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++) data[i] = (float)(random.NextDouble() * 0.2 - 0.1);
        return AudioClip.Create("noise", frames, channels, rate, data);
    }
}
