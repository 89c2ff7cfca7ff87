namespace Tilehall.Engine.Audio;

/// <summary>
/// The headless output: mixes as much audio as real frame time passed and throws it away, so sources play, end
/// and loop exactly as they would on a sound card.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private const int ChunkFrames = 1024;

    private readonly float[] _scratch = new float[ChunkFrames * AudioMixer.Channels];
    private AudioMixer? _mixer;
    private double _owedFrames;        // fractions of a frame carried between updates

    public string Name => "null";

    public void Start(AudioMixer mixer) => _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));

    public void Update(float deltaSeconds)
    {
        if (_mixer is null || !(deltaSeconds > 0)) return;
        _owedFrames += deltaSeconds * (double)_mixer.OutputRate;
        long frames = (long)_owedFrames;
        _owedFrames -= frames;
        while (frames > 0)
        {
            int chunk = (int)Math.Min(frames, ChunkFrames);
            _mixer.Mix(_scratch.AsSpan(0, chunk * AudioMixer.Channels));
            frames -= chunk;
        }
    }

    public void Dispose() => _mixer = null;
}
