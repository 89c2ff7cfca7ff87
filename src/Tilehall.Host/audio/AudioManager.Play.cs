using Tilehall.Engine.Audio;
using Tilehall.Engine.Scene;

namespace Tarn;

public partial class AudioManager
{
    /// <summary>Plays <paramref name="name"/> once on the effect source, over earlier effects, when <see cref="Sound"/> is on.</summary>
    public void Play(string name, float volume)
    {
        if (!m_enableSound) return;
        PlayClip(name, m_effectAS, isOneShot: true, m_soundVolume * volume * soundVolumeFactor, 0f);
    }

    /// <summary>Plays one of <paramref name="count"/> variants of <paramref name="name"/> (see <see cref="RandomAudioClip"/>).</summary>
    public void Play(string name, int count, float volume) => Play(RandomAudioClip(name, count), volume);

    /// <summary>Plays a variant once on the caller's <paramref name="source"/>, whatever <see cref="Sound"/> says.</summary>
    public void Play(string name, int count, AudioSource source, float volume) =>
        PlayClip(RandomAudioClip(name, count), source, isOneShot: true, m_soundVolume * volume * soundVolumeFactor, 0f);

    /// <summary>Plays <paramref name="name"/> on the first free slot (a new one when all are busy) and returns that slot's source; null when <see cref="Sound"/> is off.</summary>
    public AudioSource? PlayInSlot(string name, bool isLoop, float volume)
    {
        if (!m_enableSound) return null;
        var slot = FreeSlot();
        slot.Loop = isLoop;
        PlayClip(name, slot, isOneShot: false, m_soundVolume * volume, 0f);
        return slot;
    }

    /// <summary>Plays <paramref name="name"/> once on a free slot, which is freed again after the clip's length.</summary>
    public void PlayOneShot(string name, float volume)
    {
        if (!m_enableSound) return;
        StartRoutine(OncePlay(name, FreeSlot(), m_soundVolume * volume));
    }

    /// <summary>Switches the background track, cross-fading over <paramref name="fadeLength"/> seconds when it is positive.</summary>
    public void PlayBackground(string name, float volume, float fadeLength)
    {
        m_bgVolume = volume;
        PlayClip(name, m_bgAS, isOneShot: false, m_musicVolume * volume, fadeLength);
    }

    public void PauseAllSlot()
    {
        foreach (var slot in m_slotAS) slot.Pause();
    }

    public void ResumeAllSlot()
    {
        foreach (var slot in m_slotAS)
            if (slot.Clip is not null && !slot.IsPlaying) slot.Play();
    }

    public void PauseBackground() => m_bgAS.Pause();

    public void ResumeBackground() => m_bgAS.Play();

    public void PauseAll()
    {
        m_isPaused = true;
        PauseBackground();
        PauseAllSlot();
    }

    public void ResumeAll()
    {
        m_isPaused = false;
        ResumeBackground();
        ResumeAllSlot();
    }

    /// <summary>Sets the background volume for a while (the requested track volume is kept for <see cref="RestoreBackgroundVolume"/>).</summary>
    public void ModifyBackgroundVolume(float volume) => m_bgAS.Volume = m_musicVolume * volume;

    public void RestoreBackgroundVolume() => m_bgAS.Volume = m_musicVolume * m_bgVolume;

    public void StopSoundEffect() => m_effectAS.Stop();

    /// <summary>Stops slot <paramref name="slot"/> and frees it; out-of-range numbers are ignored.</summary>
    public void StopBySlot(int slot)
    {
        if (slot < 0 || slot >= m_slotAS.Count) return;
        Free(m_slotAS[slot]);
    }

    public void StopAllSlot()
    {
        foreach (var slot in m_slotAS) Free(slot);
    }

    public void StopBackground()
    {
        m_bgAS.Stop();
        m_bgAS.Clip = null;
    }

    /// <summary>Fades the background out over <paramref name="fadeLength"/> seconds and leaves it without a clip; at once when not positive.</summary>
    public void StopBackground(float fadeLength)
    {
        if (fadeLength > 0) StartCrossFade(new CrossFadeSoundParam { source = m_bgAS, clip = null, volume = 0f, fadeLength = fadeLength });
        else StopBackground();
    }

    /// <summary>Stops the background and every slot; the effect source is left alone.</summary>
    public void StopAll()
    {
        StopBackground();
        StopAllSlot();
    }

    /// <summary>−1 for a slot number out of range, 0 for a free slot, else the length in seconds of the slot's clip.</summary>
    public float GetSlotAudioLength(int slot)
    {
        if (slot < 0 || slot >= m_slotAS.Count) return -1f;
        return m_slotAS[slot].Clip?.Length ?? 0f;
    }

    /// <summary>
    /// The one way every request plays: load the clip; play it once over the source's playback, or cross-fade to it, or
    /// put it on the source and play it (unless everything is paused). A missing clip or source does nothing.
    /// </summary>
    private void PlayClip(string name, AudioSource? source, bool isOneShot, float volume, float fadeLength)
    {
        var clip = LoadClip(name);
        if (clip is null || EngineObject.IsNull(source)) return;
        if (isOneShot)
        {
            source!.PlayOneShot(clip, volume);
        }
        else if (fadeLength > 0)
        {
            if (source!.Clip is { } current && current.Name == clip.Name) return;     // the same track is not restarted
            StartCrossFade(new CrossFadeSoundParam { source = source, clip = clip, volume = volume, fadeLength = fadeLength });
        }
        else
        {
            source!.Clip = clip;
            source.Volume = volume;
            if (!m_isPaused) source.Play();
        }
    }

    /// <summary>The lowest-numbered slot without a clip, or a new slot at the end of the pool.</summary>
    private AudioSource FreeSlot()
    {
        foreach (var slot in m_slotAS)
            if (slot.Clip is null) return slot;
        var added = SceneObject.AddComponent<AudioSource>();
        m_slotAS.Add(added);
        return added;
    }

    private static void Free(AudioSource slot)
    {
        slot.Stop();
        slot.Clip = null;
    }
}
