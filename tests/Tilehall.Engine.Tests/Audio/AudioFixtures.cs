using Tilehall.Engine.Audio;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Tests.Audio;

/// <summary>Deterministic clips and a helper that mixes the shared mixer by hand.</summary>
internal static class AudioFixtures
{
    public const int Rate = AudioSystem.OutputRate;

    /// <summary>A mono clip whose every sample is <paramref name="level"/>.</summary>
    public static AudioClip Constant(float level, float seconds, int frequency = Rate, int channels = 1, string name = "constant")
    {
        int samples = (int)Math.Round(seconds * frequency);
        var data = new float[samples * channels];
        Array.Fill(data, level);
        return AudioClip.Create(name, samples, channels, frequency, data);
    }

    public static AudioClip Sine(float hz, float seconds, int frequency, float amplitude = 0.5f)
    {
        int samples = (int)Math.Round(seconds * frequency);
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / frequency);
        return AudioClip.Create("sine", samples, 1, frequency, data);
    }

    public static AudioSource Source(string name = "speaker") => new SceneObject(name).AddComponent<AudioSource>();

    /// <summary>The next <paramref name="frames"/> frames of the shared mix.</summary>
    public static float[] Mix(int frames)
    {
        var buffer = new float[frames * AudioMixer.Channels];
        AudioSystem.Mixer.Mix(buffer);
        return buffer;
    }

    public static float[] Left(float[] interleaved) => Enumerable.Range(0, interleaved.Length / 2).Select(i => interleaved[2 * i]).ToArray();
}
