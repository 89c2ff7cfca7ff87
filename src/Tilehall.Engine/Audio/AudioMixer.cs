using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tilehall.Engine.Audio;

/// <summary>
/// Sums every playing voice into interleaved stereo float buffers at <see cref="OutputRate"/>, resampling clips
/// of other rates linearly and spreading mono clips over both channels.
/// </summary>
/// <remarks>
/// Threads: sources start, stop and change voices on the main thread; an output pulls buffers through <see cref="Mix"/>
/// on its own thread (a sound device's callback) or on the main thread (the null output). Both sides take one lock:
/// the main thread holds it for a few field writes, the output for one buffer's mix, so neither waits long.
/// Nothing on the mixing path allocates: voices come from a pool that only the main thread grows.
/// Gain changes (volume, mute, listener volume) ramp linearly across the next buffer instead of jumping, so a fade
/// stepped once a frame does not click.
/// </remarks>
public sealed class AudioMixer
{
    public const int Channels = 2;
    private const float FractionScale = 1f / Voice.One;

    private readonly Lock _sync = new();
    private Voice[] _active;
    private int _activeCount;
    private Voice[] _free;
    private int _freeCount;
    private float _listenerVolume = 1f;

    public AudioMixer(int outputRate = 48000, int initialVoices = 64)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate), outputRate, "the output rate must be positive");
        if (initialVoices <= 0) throw new ArgumentOutOfRangeException(nameof(initialVoices), initialVoices, "the pool needs at least one voice");
        OutputRate = outputRate;
        _active = new Voice[initialVoices];
        _free = new Voice[initialVoices];
        for (int i = 0; i < initialVoices; i++) _free[_freeCount++] = new Voice();
    }

    /// <summary>Output frames per second.</summary>
    public int OutputRate { get; }

    /// <summary>Output frames mixed since the mixer was made: the audio clock.</summary>
    public long FramesMixed
    {
        get { lock (_sync) return field; }
        private set;
    }

    /// <summary>Voices sounding or paused.</summary>
    public int ActiveVoices
    {
        get { lock (_sync) return _activeCount; }
    }

    /// <summary>Voices in the pool, free or not; it grows when more play at once and never shrinks.</summary>
    public int PooledVoices
    {
        get { lock (_sync) return _active.Length; }
    }

    /// <summary>Gain applied to everything (the listener's volume), limited to 0…1.</summary>
    public float ListenerVolume
    {
        get { lock (_sync) return _listenerVolume; }
        set { lock (_sync) _listenerVolume = Clamp01(value); }
    }

    internal Lock Sync => _sync;

    /// <summary>
    /// Fills <paramref name="interleaved"/> (left, right, left, …) with the next <c>Length / 2</c> frames of the mix and
    /// advances every voice that is not paused. Samples are limited to −1…1.
    /// </summary>
    public void Mix(Span<float> interleaved)
    {
        if ((interleaved.Length & 1) != 0) throw new ArgumentException("a stereo buffer holds an even number of samples", nameof(interleaved));
        interleaved.Clear();
        int frames = interleaved.Length / Channels;
        if (frames == 0) return;
        lock (_sync)
        {
            bool any = false;
            // Backwards: releasing a voice moves the last active one into its slot.
            for (int i = _activeCount - 1; i >= 0; i--)
            {
                var v = _active[i];
                var source = v.Owner!;
                if (source.MixPaused) continue;
                float target = source.MixMute ? 0f : source.MixVolume * v.VolumeScale * _listenerVolume;
                float start = v.HasGain ? v.LastGain : target;
                v.LastGain = target;
                v.HasGain = true;
                any |= start != 0f || target != 0f;
                if (Render(v, interleaved, frames, start, target, loop: !v.OneShot && source.MixLoop))
                    Release(v);
            }
            FramesMixed += frames;
            if (any) ClampToUnit(interleaved);
        }
    }

    /// <summary>Starts a voice of <paramref name="clip"/> for <paramref name="owner"/>; main thread, under <see cref="Sync"/>.</summary>
    internal Voice StartVoice(AudioSource owner, AudioClip clip, bool oneShot, float volumeScale, long startPosition)
    {
        if (_freeCount == 0) Grow();
        var v = _free[--_freeCount];
        v.Owner = owner;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Position = startPosition;
        v.Step = (long)Math.Round((double)clip.Frequency / OutputRate * Voice.One);
        v.HasGain = false;
        v.Active = true;
        v.Slot = _activeCount;
        _active[_activeCount++] = v;
        owner.VoiceCount++;
        return v;
    }

    /// <summary>Releases the voices of <paramref name="owner"/>: all of them, or only its one-shots; under <see cref="Sync"/>.</summary>
    internal void StopVoices(AudioSource owner, bool oneShotsOnly = false)
    {
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (ReferenceEquals(v.Owner, owner) && (!oneShotsOnly || v.OneShot)) Release(v);
        }
    }

    /// <summary>Releases <paramref name="v"/> when it is still the voice of generation <paramref name="generation"/>; under <see cref="Sync"/>.</summary>
    internal void StopVoice(Voice v, int generation)
    {
        if (v.Active && v.Generation == generation) Release(v);
    }

    /// <summary>Silences everything and restores the listener volume (a new world starts).</summary>
    public void Reset()
    {
        lock (_sync)
        {
            while (_activeCount > 0) Release(_active[_activeCount - 1]);
            _listenerVolume = 1f;
        }
    }

    internal static float Clamp01(float value) => value >= 1f ? 1f : value > 0f ? value : 0f;   // NaN → 0

    private void Release(Voice v)
    {
        int slot = v.Slot;
        var last = _active[--_activeCount];
        _active[slot] = last;
        last.Slot = slot;
        _active[_activeCount] = null!;
        v.Owner!.VoiceCount--;
        v.Owner = null;
        v.Clip = null;
        v.Active = false;
        v.Slot = -1;
        v.Generation++;
        _free[_freeCount++] = v;
    }

    // Main thread only, under the lock: the output thread never sees a half-grown pool.
    private void Grow()
    {
        int size = _active.Length * 2;
        Array.Resize(ref _active, size);
        var free = new Voice[size];
        for (int i = 0; i < size - _activeCount; i++) free[i] = new Voice();
        _free = free;
        _freeCount = size - _activeCount;
    }

    /// <summary>Adds <paramref name="frames"/> frames of <paramref name="v"/> into <paramref name="output"/>. True when the voice has ended.</summary>
    private static bool Render(Voice v, Span<float> output, int frames, float gainStart, float gainEnd, bool loop)
    {
        var clip = v.Clip!;
        int clipFrames = clip.Samples;
        if (clipFrames == 0) return true;
        long end = (long)clipFrames << Voice.FractionBits;
        long safeLimit = end - Voice.One;          // below it, the frame after the current one exists too
        long pos = v.Position, step = v.Step;
        int ready = clip.FramesReady;
        if (ready < clipFrames)
        {
            // A clip still being filled plays up to the frames in place and waits there: the rest of this buffer is
            // silent for it, and its position holds.
            long readyLimit = ((long)ready - 1) << Voice.FractionBits;
            if (pos >= readyLimit) return false;
            frames = (int)Math.Min(frames, (readyLimit - pos + step - 1) / step);
        }
        float gain = gainStart, gainStep = (gainEnd - gainStart) / frames;
        bool silent = gainStart == 0f && gainEnd == 0f;
        int channels = clip.Channels;
        ref float data = ref MemoryMarshal.GetArrayDataReference(clip.Buffer);
        ref float outRef = ref MemoryMarshal.GetReference(output);

        int i = 0;
        while (i < frames)
        {
            if (pos >= end)
            {
                if (!loop) { v.Position = pos; return true; }
                pos %= end;
            }
            int run;
            if (pos < safeLimit)
            {
                run = (int)Math.Min(frames - i, (safeLimit - pos + step - 1) / step);
                if (!silent)
                {
                    ref float o = ref Unsafe.Add(ref outRef, i * Channels);
                    if (channels == 1) RenderMono(ref data, ref o, run, pos, step, gain, gainStep);
                    else RenderStereo(ref data, ref o, run, channels, pos, step, gain, gainStep);
                }
            }
            else
            {
                // The last clip frame: it leans towards the first frame when looping, towards silence otherwise.
                run = 1;
                if (!silent)
                {
                    int idx = (int)(pos >> Voice.FractionBits);
                    float frac = (uint)pos * FractionScale;
                    int o = i * Channels;
                    int last = idx * channels;
                    float l0 = Unsafe.Add(ref data, last), r0 = channels == 1 ? l0 : Unsafe.Add(ref data, last + 1);
                    float l1 = loop ? data : 0f, r1 = loop ? (channels == 1 ? data : Unsafe.Add(ref data, 1)) : 0f;
                    output[o] += (l0 + (l1 - l0) * frac) * gain;
                    output[o + 1] += (r0 + (r1 - r0) * frac) * gain;
                }
            }
            pos += step * run;
            gain += gainStep * run;
            i += run;
        }
        if (pos < end)
        {
            v.Position = pos;
            return false;
        }
        v.Position = loop ? pos % end : pos;
        return !loop;
    }

    // Callers guarantee that every frame read (idx and idx + 1) lies inside the clip.
    private static void RenderMono(ref float data, ref float output, int run, long pos, long step, float gain, float gainStep)
    {
        for (int k = 0; k < run; k++)
        {
            int idx = (int)(pos >> Voice.FractionBits);
            float frac = (uint)pos * FractionScale;
            float s0 = Unsafe.Add(ref data, idx);
            float s = (s0 + (Unsafe.Add(ref data, idx + 1) - s0) * frac) * gain;
            Unsafe.Add(ref output, 2 * k) += s;
            Unsafe.Add(ref output, 2 * k + 1) += s;
            pos += step;
            gain += gainStep;
        }
    }

    // Clips of more than two channels play their first two.
    private static void RenderStereo(ref float data, ref float output, int run, int channels, long pos, long step, float gain, float gainStep)
    {
        for (int k = 0; k < run; k++)
        {
            int at = (int)(pos >> Voice.FractionBits) * channels;
            float frac = (uint)pos * FractionScale;
            float l0 = Unsafe.Add(ref data, at), r0 = Unsafe.Add(ref data, at + 1);
            float l1 = Unsafe.Add(ref data, at + channels), r1 = Unsafe.Add(ref data, at + channels + 1);
            Unsafe.Add(ref output, 2 * k) += (l0 + (l1 - l0) * frac) * gain;
            Unsafe.Add(ref output, 2 * k + 1) += (r0 + (r1 - r0) * frac) * gain;
            pos += step;
            gain += gainStep;
        }
    }

    private static void ClampToUnit(Span<float> samples)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && samples.Length >= Vector<float>.Count)
        {
            var lo = new Vector<float>(-1f);
            var hi = new Vector<float>(1f);
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(samples);
            for (int k = 0; k < vectors.Length; k++) vectors[k] = Vector.Min(Vector.Max(vectors[k], lo), hi);
            i = vectors.Length * Vector<float>.Count;
        }
        for (; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
    }
}
