using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Audio;

/// <summary>
/// Plays clips into the shared mix (<see cref="AudioSystem.Mixer"/>): one main playback of <see cref="Clip"/> with
/// play, pause, resume and stop, plus any number of overlapping one-shots that leave <see cref="Clip"/> alone.
/// Pausing and stopping act on the one-shots too. A disabled or destroyed source falls silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private Voice? _main;
    private int _mainGeneration;
    private long _startPosition;       // fixed-point frame where the next Play starts

    // Read by the mixer on the output thread: written only under the mixer's lock.
    internal float MixVolume = 1f;
    internal bool MixMute;
    internal bool MixLoop;
    internal bool MixPaused;
    internal int VoiceCount;

    private static AudioMixer Mixer => AudioSystem.Mixer;

    /// <summary>The clip of the main playback. Changing it stops the main playback and rewinds; one-shots go on.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            lock (Mixer.Sync)
            {
                StopMain();
                _clip = value;
                _startPosition = 0;
                SettlePause();
            }
        }
    }

    /// <summary>Linear gain of every playback of this source, limited to 0…1.</summary>
    public float Volume
    {
        get => MixVolume;
        set { lock (Mixer.Sync) MixVolume = AudioMixer.Clamp01(value); }
    }

    /// <summary>Whether the main playback starts over at the clip's end (one-shots never loop).</summary>
    public bool Loop
    {
        get => MixLoop;
        set { lock (Mixer.Sync) MixLoop = value; }
    }

    /// <summary>A muted source goes on playing (its position advances) without being heard.</summary>
    public bool Mute
    {
        get => MixMute;
        set { lock (Mixer.Sync) MixMute = value; }
    }

    /// <summary>True while the main playback or a one-shot sounds (not paused, not ended).</summary>
    public bool IsPlaying
    {
        get { lock (Mixer.Sync) return VoiceCount > 0 && !MixPaused; }
    }

    /// <summary>Position of the main playback in clip frames; set it before <see cref="Play"/> to start elsewhere.</summary>
    public int TimeSamples
    {
        get { lock (Mixer.Sync) return (int)(CurrentPosition() >> Voice.FractionBits); }
        set => Seek((long)value << Voice.FractionBits);
    }

    /// <summary>Position of the main playback in seconds.</summary>
    public float Time
    {
        get
        {
            var clip = _clip;
            if (clip is null) return 0f;
            lock (Mixer.Sync) return (float)(CurrentPosition() / (double)Voice.One / clip.Frequency);
        }
        set
        {
            if (_clip is { } clip) Seek((long)Math.Round(value * (double)clip.Frequency * Voice.One));
        }
    }

    /// <summary>
    /// Plays <see cref="Clip"/> from the start (or from where <see cref="Time"/> was set); restarts it when it plays.
    /// A paused source resumes instead, where it stopped.
    /// </summary>
    public void Play()
    {
        if (!CanPlay()) return;
        lock (Mixer.Sync)
        {
            if (MixPaused && VoiceCount > 0)
            {
                MixPaused = false;
                return;
            }
            MixPaused = false;
            if (_clip is null) return;
            StopMain();
            _main = Mixer.StartVoice(this, _clip, oneShot: false, volumeScale: 1f, _startPosition);
            _mainGeneration = _main.Generation;
            _startPosition = 0;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            EngineLog.Error("PlayOneShot was called with a null audio clip.");
            return;
        }
        if (!CanPlay()) return;
        lock (Mixer.Sync) Mixer.StartVoice(this, clip, oneShot: true, volumeScale: Math.Max(0f, float.IsNaN(volumeScale) ? 0f : volumeScale), 0);
    }

    /// <summary>Holds every playback of this source where it is.</summary>
    public void Pause()
    {
        lock (Mixer.Sync)
            if (VoiceCount > 0) MixPaused = true;
    }

    /// <summary>Lets paused playbacks go on; does nothing to a source that is not paused.</summary>
    public void UnPause()
    {
        lock (Mixer.Sync) MixPaused = false;
    }

    /// <summary>Ends every playback of this source and rewinds.</summary>
    public void Stop()
    {
        lock (Mixer.Sync)
        {
            Mixer.StopVoices(this);
            _main = null;
            _startPosition = 0;
            MixPaused = false;
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private bool CanPlay()
    {
        if (IsDestroyed || !Live)
        {
            EngineLog.Warning($"Can not play a disabled audio source ('{Name}').");
            return false;
        }
        return true;
    }

    private bool MainActive => _main is { Active: true } v && v.Generation == _mainGeneration;

    private long CurrentPosition() => MainActive ? _main!.Position : _startPosition;

    private void Seek(long position)
    {
        var clip = _clip;
        if (clip is null) return;
        long end = (long)clip.Samples << Voice.FractionBits;
        position = Math.Clamp(position, 0, Math.Max(0, end - 1));
        lock (Mixer.Sync)
        {
            if (MainActive) _main!.Position = position;
            else _startPosition = position;
        }
    }

    private void StopMain()
    {
        if (_main is not null) Mixer.StopVoice(_main, _mainGeneration);
        _main = null;
    }

    // Nothing left to hold: a later Play starts afresh rather than "resuming" nothing.
    private void SettlePause()
    {
        if (VoiceCount == 0) MixPaused = false;
    }
}
