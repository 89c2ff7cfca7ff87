using Tilehall.Engine.Audio;

namespace Tarn;

/// <summary>What one cross-fade does: fade <see cref="source"/> out, switch it to <see cref="clip"/> (none stops it) and fade in to <see cref="volume"/>.</summary>
#pragma warning disable IDE1006 // script-facing names
public struct CrossFadeSoundParam
{
    public AudioSource source;
    public AudioClip? clip;
    /// <summary>The volume reached at the end of the fade-in.</summary>
    public float volume;
    /// <summary>Seconds of the whole fade: half out, half in.</summary>
    public float fadeLength;
}
