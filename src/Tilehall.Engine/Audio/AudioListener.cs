using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Audio;

/// <summary>
/// The ears of the scene. Every source is heard whether or not a listener exists (there is no positional sound);
/// <see cref="Volume"/> is the global gain applied to the whole mix.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Global linear gain, limited to 0…1; 0 silences everything while sources go on playing.</summary>
    public static float Volume
    {
        get => AudioSystem.Mixer.ListenerVolume;
        set => AudioSystem.Mixer.ListenerVolume = value;
    }
}
