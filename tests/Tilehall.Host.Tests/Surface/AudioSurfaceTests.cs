/*
 * Runs audio.lua against the real audio manager and mixer, with clips and microphone replaced by
 * in-memory ones. The constructor swaps the static clip source and registers named probes, through
 * which the script can inspect playback state, mixed output and recorded files. Dispose undoes the
 * static changes, since they would otherwise reach later tests.
 */
using System.Buffers.Binary;
using System.Globalization;
using Tarn;
using Tilehall.Engine.Audio;

namespace Tilehall.Host.Tests.Surface;

/// <summary>audio.lua: <see cref="AudioManager"/> over clips served from memory, <see cref="RecordVoiceClass"/> on a virtual microphone.</summary>
public sealed class AudioSurfaceTests : IDisposable
{
    private readonly SurfaceScript _script = new();
    private readonly Func<string, AudioClip?> _savedSource = AudioManager.s_clipSource;
    private readonly float _savedFactor = AudioManager.soundVolumeFactor;
    private readonly Dictionary<string, AudioClip> _clips = new();
    /// <summary>
    /// Holds the latest name asked for, including names that have no clip.
    /// </summary>
    private string _requested = "";

    public AudioSurfaceTests()
    {
        foreach (var (name, seconds) in new[] { ("tone", 0.5f), ("tone1", 0.5f), ("win1", 0.2f), ("win2", 0.2f), ("music", 2f), ("other", 2f) })
            _clips[name] = Constant(name, seconds);
        // The name is noted before the lookup, so a request that yields null can still be
        // observed.
        AudioManager.s_clipSource = name => { _requested = name; return _clips.GetValueOrDefault(name); };

        _script.Probe("bg", _ => Describe(AudioManager.GetInstance().BackgroundSource));
        _script.Probe("effect", _ => AudioManager.GetInstance().EffectSource.IsPlaying);
        _script.Probe("listener", _ => AudioListener.Volume);
        _script.Probe("requested", _ => _requested);
        _script.Probe("mix", _ => MixLevel());
        _script.Probe("mic", kind =>
        {
            // One second of samples in a ramp that repeats every 100 samples, from 0 to 0.99:
            // sample 250 is 0.5. Looping lets a recording run past that second. Any kind other
            // than "virtual" leaves no device at all.
            var samples = Enumerable.Range(0, RecordVoiceClass.Frequency).Select(i => (i % 100) / 100f).ToArray();
            Microphone.UseDevices(kind == "virtual" ? [new VirtualMicrophone("virtual", samples, RecordVoiceClass.Frequency, loop: true)] : []);
            return null;
        });
        _script.Probe("wav", path =>
        {
            // A null path also ends here, because File.Exists returns false for it.
            if (!File.Exists(path)) return -1;
            var wav = File.ReadAllBytes(path!);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // The 32-bit data size sits at byte 40 of a plain 44-byte header; halved, it gives the
            // sample count, so 3200 bytes read as 1600.
            return BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 2;   // 16-bit mono data chunk
        });
    }

    public void Dispose()
    {
        Microphone.UseDevices([]);
        AudioManager.s_clipSource = _savedSource;
        AudioManager.soundVolumeFactor = _savedFactor;
        _script.Dispose();
    }

    [Fact]
    public void TheAudioManagerAndVoiceRecording_WorkFromScripts() => _script.Run("audio.lua");

    /// <summary>A mono clip of constant level 1, so a mixed sample reads as the gain it plays at.</summary>
    private static AudioClip Constant(string name, float seconds)
    {
        // Rounded rather than truncated, because a float such as 0.2 is not exact and the product
        // could fall just under a whole number.
        int samples = (int)Math.Round(seconds * AudioSystem.OutputRate);
        var data = new float[samples];
        Array.Fill(data, 1f);
        return AudioClip.Create(name, samples, 1, AudioSystem.OutputRate, data);
    }

    /// <summary>
    /// Yields text such as "music playing 0.50 unmuted". The invariant culture keeps the decimal
    /// point whatever the machine's locale.
    /// </summary>
    private static string Describe(AudioSource s) =>
        $"{s.Clip?.Name ?? "none"} {(s.IsPlaying ? "playing" : "silent")} "
        + s.Volume.ToString("0.00", CultureInfo.InvariantCulture) + (s.Mute ? " muted" : " unmuted");

    // Two buffers: a gain change ramps across the first.
    private static float MixLevel()
    {
        var buffer = new float[64];
        AudioSystem.Mixer.Mix(buffer);
        AudioSystem.Mixer.Mix(buffer);
        // Index 62 of 64, near the end of the buffer and so well past any ramp.
        return buffer[^2];
    }
}
