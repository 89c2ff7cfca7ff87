namespace Tilehall.Engine.Audio;

/// <summary>
/// Where the mix goes: a sound device, or nowhere. An output pulls buffers from the mixer at its own pace, so it
/// is what makes audio time pass; the engine never mixes on its own.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>For logs: "null", "raylib", …</summary>
    string Name { get; }

    /// <summary>Begins feeding from <paramref name="mixer"/>; called once, before any <see cref="Update"/>.</summary>
    void Start(AudioMixer mixer);

    /// <summary>
    /// Called once per frame on the main thread with the frame's real (unscaled) duration. An output whose device
    /// pulls on its own thread has nothing to do here; the null output mixes that much time.
    /// </summary>
    void Update(float deltaSeconds);
}
