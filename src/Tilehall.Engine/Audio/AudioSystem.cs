using Tilehall.Engine.Log;

namespace Tilehall.Engine.Audio;

/// <summary>
/// The process's sound: one <see cref="Mixer"/> that every source plays into, and the <see cref="Output"/> that
/// takes the mix (the null output until a runner installs a device). The frame loop calls <see cref="Update"/>
/// once per frame and <see cref="Reset"/> when a new world starts; the output outlives worlds.
/// </summary>
public static class AudioSystem
{
    public const int OutputRate = 48000;

    public static AudioMixer Mixer { get; } = new(OutputRate);

    public static IAudioOutput Output { get; private set; } = StartOutput(new NullAudioOutput());

    /// <summary>Replaces the output; the old one is disposed. Main thread.</summary>
    public static void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, Output)) return;
        var old = Output;
        Output = StartOutput(output);
        old.Dispose();
        EngineLog.Log($"Audio output: {output.Name}, {OutputRate} Hz stereo.");
    }

    /// <summary>Once per frame, with the frame's unscaled duration: the output's turn, then the microphones'.</summary>
    internal static void Update(float unscaledDeltaSeconds)
    {
        Output.Update(unscaledDeltaSeconds);
        Microphone.Update();
    }

    /// <summary>A new world: every voice stops, the listener volume is 1 again, recordings end.</summary>
    internal static void Reset()
    {
        Mixer.Reset();
        Microphone.EndAll();
    }

    private static IAudioOutput StartOutput(IAudioOutput output)
    {
        output.Start(Mixer);
        return output;
    }
}
