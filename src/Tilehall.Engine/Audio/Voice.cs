namespace Tilehall.Engine.Audio;

/// <summary>
/// One clip sounding on one source: the source's main playback or one of its one-shots. Owned by the
/// <see cref="AudioMixer"/>, pooled, and only touched under the mixer's lock.
/// </summary>
internal sealed class Voice
{
    /// <summary>Fixed-point frames: 32 bits of whole clip frames, 32 bits of fraction.</summary>
    public const int FractionBits = 32;
    public const long One = 1L << FractionBits;

    public AudioSource? Owner;
    public AudioClip? Clip;
    public long Position;
    /// <summary>Clip frames per output frame, fixed-point (the resampling ratio).</summary>
    public long Step;
    public bool OneShot;
    public float VolumeScale = 1f;
    /// <summary>The gain applied at the end of the last buffer; the next buffer ramps from it to the new gain.</summary>
    public float LastGain;
    public bool HasGain;
    public bool Active;
    /// <summary>Bumped on every release, so a source holding a stale reference sees that its voice is gone.</summary>
    public int Generation;
    /// <summary>Index in the mixer's active list while active.</summary>
    public int Slot = -1;
}
