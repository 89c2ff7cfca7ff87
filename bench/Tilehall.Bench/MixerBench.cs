using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Bench;

/// <summary>
/// One second of output (48,000 stereo frames) mixed from 32 looping sources, in device-sized buffers: a third of
/// the clips at the output rate, a third at 22,050 Hz and a third stereo at 44,100 Hz (both resampled), each at its
/// own volume. The time per operation is the mixer's cost per second of sound; 2 % of a core is 20 ms.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Sources = 32;

    private float[] _buffer = null!;

    [Params(480, 1024)]
    public int BufferFrames;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Console = null;
        _ = new EngineLoop();
        var clips = new[] { Noise(AudioSystem.OutputRate, 1, 3), Noise(22050, 1, 5), Noise(44100, 2, 7) };
        for (int i = 0; i < Sources; i++)
        {
            var source = new SceneObject("source" + i).AddComponent<AudioSource>();
            source.Clip = clips[i % clips.Length];
            source.Loop = true;
            source.Volume = 0.3f + i / 64f;
            source.Play();
        }
        _buffer = new float[BufferFrames * AudioMixer.Channels];
    }

    [Benchmark]
    public void MixOneSecond()
    {
        for (int left = AudioSystem.OutputRate; left > 0; left -= BufferFrames)
            AudioSystem.Mixer.Mix(_buffer.AsSpan(0, Math.Min(left, BufferFrames) * AudioMixer.Channels));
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
