using System.Collections;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;

namespace Tarn;

public partial class AudioManager
{
    private const string CrossFadeRoutine = nameof(CrossFadeSound);

    // One cross-fade per manager: a new one replaces the one running.
    private void StartCrossFade(CrossFadeSoundParam param)
    {
        StopRoutine(CrossFadeRoutine);
        StartRoutine(CrossFadeRoutine, param);
    }

    /// <summary>
    /// Fades the source out over the first half, switches its clip at the middle (starting it unless everything is
    /// paused), and fades in to the target volume over the second half, one step a frame by the frame's duration.
    /// The last step of each half may overshoot a little; the source limits its volume to 0…1.
    /// </summary>
    private IEnumerator CrossFadeSound(CrossFadeSoundParam param)
    {
        var source = param.source;
        if (EngineObject.IsNull(source)) yield break;
        float orig = source.Volume;
        float half = param.fadeLength * 0.5f;
        float t = half;
        while (t > 0)
        {
            t -= Time.deltaTime;
            source.Volume = orig * (t / half);
            yield return null;
            if (EngineObject.IsNull(source)) yield break;
        }
        source.Volume = 0f;
        source.Clip = param.clip;
        if (!m_isPaused && param.clip is not null) source.Play();
        t = 0f;
        while (t < half)
        {
            t += Time.deltaTime;
            source.Volume = param.volume * (t / half);
            yield return null;
            if (EngineObject.IsNull(source)) yield break;
        }
        source.Volume = param.volume;
    }

    /// <summary>
    /// Puts the clip on the slot (marking it busy), plays it once, and frees the slot after the clip's length of game
    /// time, paused or not. A clip that does not load frees the slot a frame later.
    /// </summary>
    private IEnumerator OncePlay(string name, AudioSource slot, float volume)
    {
        var clip = LoadClip(name);
        float length = 0f;
        if (clip is not null && !EngineObject.IsNull(slot))
        {
            length = clip.Length;
            slot.Clip = clip;
            slot.PlayOneShot(clip, volume);
        }
        yield return new WaitForSeconds(length);
        if (!EngineObject.IsNull(slot)) Free(slot);
    }
}
