using Tarn;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Audio;

/// <summary>
/// A fresh world with the root "TSR", clips served from memory by name, and frames stepped by an exact binary
/// fraction (so fade arithmetic adds up without rounding). The null output mixes each frame's time.
/// </summary>
public abstract class AudioWorld : IDisposable
{
    public const float Step = 0.125f;

    private readonly Func<string, AudioClip?> _savedSource = AudioManager.s_clipSource;
    private readonly float _savedFactor = AudioManager.soundVolumeFactor;

    protected readonly EngineLoop Loop;
    private readonly EngineLogCapture _log = new();
    protected readonly Dictionary<string, AudioClip> Clips = new();
    protected readonly List<string> Requested = new();

    protected AudioWorld()
    {
        TypeResolver.RegisterGameAssembly(typeof(AudioManager).Assembly);
        Loop = new EngineLoop();
        _ = new SceneObject("TSR");
        AudioManager.s_clipSource = name =>
        {
            Requested.Add(name);
            return Clips.GetValueOrDefault(name);
        };
        Loop.Tick(Step);                                   // so "the last frame's duration" is a step
    }

    /// <summary>A mono 48 kHz clip of constant level 1, so a mixed sample reads as the gain it was played at.</summary>
    protected AudioClip AddClip(string name, float seconds)
    {
        int samples = (int)Math.Round(seconds * AudioSystem.OutputRate);
        var data = new float[samples];
        Array.Fill(data, 1f);
        return Clips[name] = AudioClip.Create(name, samples, 1, AudioSystem.OutputRate, data);
    }

    /// <summary>Error lines logged so far.</summary>
    protected IEnumerable<string> Errors => _log.Errors;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Tick(Step);
    }

    /// <summary>The level of the shared mix once gain ramps have settled (every clip here is mono, so left is right).</summary>
    protected static float MixLevel()
    {
        var buffer = new float[64];
        AudioSystem.Mixer.Mix(buffer);          // a gain change ramps across this buffer
        AudioSystem.Mixer.Mix(buffer);
        return buffer[^2];
    }

    public virtual void Dispose()
    {
        AudioManager.s_clipSource = _savedSource;
        AudioManager.soundVolumeFactor = _savedFactor;
        foreach (var root in SceneObjectRoots()) EngineObject.DestroyImmediate(root);
        _log.Dispose();
        GC.SuppressFinalize(this);
    }

    private List<SceneObject> SceneObjectRoots()
    {
        var roots = new List<SceneObject>();
        Loop.GetRootObjects(roots);
        return roots;
    }
}
