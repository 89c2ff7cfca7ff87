using Tilehall.Engine.Assets;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Scene;

namespace Tarn;

/// <summary>
/// The game's sound facade, on the child "AudioManager" of "TSR": one looping background source, one effect source
/// for overlapping sound effects, and a growing pool of slot sources addressed by number. Sounds are named; the
/// manager loads them as audio assets. Settings live in memory only. Main thread only.
/// </summary>
/// <remarks>Play paths: AudioManager.Play.cs; the cross-fade and once-play routines: AudioManager.Routines.cs.</remarks>
#pragma warning disable IDE1006 // script-facing names
public partial class AudioManager : Behaviour
{
    /// <summary>Extra attenuation of sound effects.</summary>
    public static float soundVolumeFactor = 0.6f;

    private static AudioManager? m_instance;

    /// <summary>Where named clips come from: the resource manager (tests put their own clips in).</summary>
    internal static Func<string, AudioClip?> s_clipSource = LoadClipFromResources;

    /// <summary>When set, the global volume stays 0 whatever <see cref="Mute"/> says.</summary>
    public bool forceMute = false;

    private bool m_enableMusic = true;
    private bool m_enableSound = true;
    private bool m_isPaused;
    private float m_musicVolume = 1f;
    private float m_soundVolume = 1f;
    private float m_bgVolume = 1f;
    private AudioSource m_bgAS = null!;
    private AudioSource m_effectAS = null!;
    private List<AudioSource> m_slotAS = null!;

    public static AudioManager GetInstance()
    {
        m_instance = Common.AddTSRSceneObject("AudioManager", "Tarn.AudioManager") as AudioManager;
        return m_instance!;
    }

    /// <summary>Music on or off: off mutes the background source, which goes on playing.</summary>
    public bool Music
    {
        get => m_enableMusic;
        set
        {
            m_enableMusic = value;
            m_bgAS.Mute = !value;
        }
    }

    public float MusicVolume
    {
        get => m_musicVolume;
        set
        {
            m_musicVolume = value;
            m_bgAS.Volume = m_bgVolume * value;
        }
    }

    /// <summary>Sound effects on or off, for later requests; sounds already playing go on.</summary>
    public bool Sound
    {
        get => m_enableSound;
        set => m_enableSound = value;
    }

    /// <summary>Volume of later sound requests.</summary>
    public float SoundVolume
    {
        get => m_soundVolume;
        set => m_soundVolume = value;
    }

    /// <summary>True when the global volume is exactly 0; setting it false restores volume 1 unless <see cref="forceMute"/>.</summary>
    public bool Mute
    {
        get => AudioListener.Volume == 0f;
        set => AudioListener.Volume = value || forceMute ? 0f : 1f;
    }

    // The sources, for tests and tools; scripts go through the operations.
    internal AudioSource BackgroundSource => m_bgAS;
    internal AudioSource EffectSource => m_effectAS;
    internal IReadOnlyList<AudioSource> Slots => m_slotAS;

    protected override void Awake()
    {
        AudioListener.Volume = forceMute ? 0f : 1f;
        m_effectAS = SceneObject.AddComponent<AudioSource>();
        m_effectAS.Loop = false;
        m_bgAS = SceneObject.AddComponent<AudioSource>();
        m_bgAS.Loop = true;
        m_slotAS = new List<AudioSource>();
        SceneObject.AddComponent<AudioListener>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    /// <summary>Mutes every audio source in <paramref name="obj"/> and its active descendants.</summary>
    public void MuteSound(SceneObject obj)
    {
        if (EngineObject.IsNull(obj)) return;
        var sources = new List<AudioSource>();
        obj.GetComponentsInChildren(includeInactive: false, sources);
        foreach (var source in sources) source.Mute = true;
    }

    /// <summary>
    /// <paramref name="name"/> itself when <paramref name="count"/> is below 2; otherwise the name without its last
    /// character followed by a random variant number from 1 to <paramref name="count"/> ("win1", 3 → win1, win2 or win3).
    /// </summary>
    public string RandomAudioClip(string name, int count)
    {
        if (count < 2 || string.IsNullOrEmpty(name)) return name;
        return string.Format("{0}{1}", name[..^1], Random.Shared.Next(1, count + 1));
    }

    /// <summary>The clip named <paramref name="name"/>, or null for an empty name or a name that does not load.</summary>
    private static AudioClip? LoadClip(string? name) => string.IsNullOrEmpty(name) ? null : s_clipSource(name);

    /// <summary>A clip through the resource manager (a bundle of that name, else the built-in resources); anything else loaded under the name counts as no clip.</summary>
    internal static AudioClip? LoadClipFromResources(string name) => ResManager.GetInstance().Load(ResType.Audio, name) as AudioClip;
}
