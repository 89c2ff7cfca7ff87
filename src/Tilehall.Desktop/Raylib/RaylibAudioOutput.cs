using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;
using RL = Raylib_cs.Raylib;

namespace Tilehall.Desktop.Raylib;

/// <summary>
/// The mix on the sound card: one Raylib audio stream (float stereo at the mixer's rate) whose callback, on the
/// device's own thread, mixes straight into the device's buffer. Raylib converts to the device's rate if it differs.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // Raylib's stream callback carries no user pointer: the one open output keeps its mixer here.
    private static AudioMixer? s_mixer;

    private AudioStream _stream;
    private bool _started;

    private RaylibAudioOutput() { }

    public string Name => "raylib";

    /// <summary>Opens the sound device; null (with a warning) when there is none, as on a machine without a sound card.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioOutput();
        EngineLog.Warning("No sound device could be opened; the game plays silently.");
        return null;
    }

    public void Start(AudioMixer mixer)
    {
        s_mixer = mixer;
        _stream = RL.LoadAudioStream((uint)mixer.OutputRate, 32, AudioMixer.Channels);
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
        _started = true;
    }

    public void Update(float deltaSeconds) { }

    public void Dispose()
    {
        if (_started)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _started = false;
        }
        s_mixer = null;
        RL.CloseAudioDevice();
    }

    // Runs on the device's thread: nothing may escape into native code, and nothing here allocates.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        try
        {
            if (s_mixer is { } mixer) mixer.Mix(samples);
            else samples.Clear();
        }
        catch
        {
            samples.Clear();
        }
    }
}
