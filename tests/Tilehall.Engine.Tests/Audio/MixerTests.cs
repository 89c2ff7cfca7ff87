/*
 * Each test starts sources on clips with known samples, pulls frames out of the shared mixer with
 * Mix, and compares them with values worked out by hand. Each Mix call also moves the playing
 * voices on, so consecutive calls return consecutive stretches of sound and their order matters.
 * The result is interleaved stereo, from which Left picks one side. Since the mixer is shared, the
 * expected sums and voice counts hold only while no other source is sounding. The last two tests
 * look at allocation and at mixing on a second thread instead of at sample values.
 */
using Tilehall.Engine.Audio;
using Tilehall.Engine.Tests.Fixtures;
using static Tilehall.Engine.Tests.Audio.AudioFixtures;

namespace Tilehall.Engine.Tests.Audio;

/// <summary>The samples the shared mixer produces for sources on deterministic clips (mixed by hand, no frames ticked).</summary>
public sealed class MixerTests : EngineTest
{
    [Fact]
    public void OneShot_OverAPlayingClip_SumsBoth_ThenTheClipGoesOnAlone()
    {
        var source = Source();
        source.Clip = Constant(0.25f, 1f);
        source.Play();
        source.PlayOneShot(Constant(0.125f, 0.01f), 1f);          // 480 frames

        var mix = Mix(960);

        // 0.25 + 0.125 = 0.375 for the first 480 frames, which are 960 values in stereo. These
        // fractions are exact in binary, so no tolerance is needed.
        Assert.All(mix[..(480 * 2)], s => Assert.Equal(0.375f, s));
        Assert.All(mix[(480 * 2)..], s => Assert.Equal(0.25f, s));
        Assert.Equal("constant", source.Clip!.Name);               // the one-shot left the clip alone
        Assert.Equal(1, AudioSystem.Mixer.ActiveVoices);
        Assert.Equal(960, source.TimeSamples);
    }

    /// <summary>
    /// The expected sample is 0.5 × volume (limited to 0..1) × scale × listener volume, or 0 when
    /// muted. The third row gives 0.5 × 0.5 × 0.5 = 0.125.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Gains => new()
    {
        // source volume, one-shot scale, mute, listener volume → expected sample of a 0.5 clip
        { 1f, 1f, false, 1f, 0.5f },
        { 0.5f, 1f, false, 1f, 0.25f },
        { 0.5f, 0.5f, false, 1f, 0.125f },
        { 1f, 1f, false, 0.5f, 0.25f },
        { 0.5f, 1f, false, 0.5f, 0.125f },
        { 1f, 1f, true, 1f, 0f },
        { 1f, 1f, false, 0f, 0f },
        { 3f, 1f, false, 1f, 0.5f },       // volume limited to 1
        { -1f, 1f, false, 1f, 0f },        // and to 0
    };

    [Theory, MemberData(nameof(Gains))]
    public void VolumeMuteAndListenerVolume_ScaleTheMix(float volume, float scale, bool mute, float listener, float expected)
    {
        var source = Source();
        source.Volume = volume;
        source.Mute = mute;
        AudioListener.Volume = listener;
        // The gains are set before the voice starts, so the first buffer must already be at the
        // final level, with no ramp.
        source.PlayOneShot(Constant(0.5f, 1f), scale);

        Assert.All(Mix(256), s => Assert.Equal(expected, s, 6));
        Assert.True(source.IsPlaying);                             // muted or silent, it still plays
    }

    /// <summary>
    /// The gain falls in a straight line over the 100 frames mixed after the change: frame i holds
    /// 0.5 × (1 - i / 100), so frame 0 is still 0.5 and frame 50 is 0.25. The buffer after that is
    /// fully silent.
    /// </summary>
    [Fact]
    public void GainChange_WhilePlaying_RampsAcrossTheNextBuffer()
    {
        var source = Source();
        source.Clip = Constant(0.5f, 1f);
        source.Play();
        Mix(100);

        source.Mute = true;
        var ramp = Left(Mix(100));
        var after = Mix(100);

        Assert.Equal(0.5f, ramp[0], 6);
        Assert.Equal(0.25f, ramp[50], 6);
        for (int i = 1; i < ramp.Length; i++) Assert.True(ramp[i] < ramp[i - 1]);
        Assert.All(after, s => Assert.Equal(0f, s));
        Assert.Equal(300, source.TimeSamples);                     // muted playback still advances
    }

    [Fact]
    public void Resampling_KeepsThePitch_OfA440HzSineAt22050Hz()
    {
        var source = Source();
        source.Clip = Sine(440f, 0.5f, 22050);
        source.Play();

        var left = Left(Mix(Rate / 4));

        // A 440 Hz sine crosses zero every 1/880 s: at output frame 48000·k/880 (k = 1, 2, …).
        var crossings = new List<int>();
        // Compares the signs of neighbouring samples. The opening sample is 0, which counts as not
        // negative, so the start of the sine is no crossing and the first one found is k = 1, near
        // frame 54.5.
        for (int i = 1; i < left.Length; i++)
            if (left[i - 1] < 0 != left[i] < 0) crossings.Add(i);
        // The 220th crossing falls at 48000 × 220 / 880 = 12000, just past the last mixed frame,
        // 11999, so rounding decides whether it is counted.
        Assert.InRange(crossings.Count, 219, 220);                // 0.25 s × 880 crossings a second
        for (int k = 0; k < crossings.Count; k++)
            Assert.InRange(crossings[k], 48000.0 * (k + 1) / 880 - 1, 48000.0 * (k + 1) / 880 + 1);
    }

    /// <summary>
    /// At a quarter of the output rate, each clip frame spans four output frames, so the way from 0
    /// to 0.4 goes in steps of 0.1. After the last clip frame the sound runs down to zero over its
    /// four frames (0.8, 0.6, 0.4, 0.2), and the voice ends with the twelfth.
    /// </summary>
    [Fact]
    public void Resampling_InterpolatesBetweenClipFrames()
    {
        var source = Source();
        source.Clip = AudioClip.Create("ramp", 3, 1, Rate / 4, [0f, 0.4f, 0.8f]);
        source.Play();

        var left = Left(Mix(12));

        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.6f, 0.4f, 0.2f], left, new FloatComparer(1e-6f));
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The left side is 0.25 + 0.125 = 0.375 and the right side 0.25 - 0.5 = -0.25.
    /// </summary>
    [Fact]
    public void MonoClips_SoundOnBothChannels_StereoClipsKeepTheirSides()
    {
        Source("mono").PlayOneShot(Constant(0.25f, 0.1f));
        var stereo = AudioClip.Create("stereo", 4800, 2, Rate, Enumerable.Range(0, 9600).Select(i => i % 2 == 0 ? 0.125f : -0.5f).ToArray());
        Source("stereo").PlayOneShot(stereo);

        var mix = Mix(64);

        for (int i = 0; i < 64; i++)
        {
            Assert.Equal(0.375f, mix[2 * i]);
            Assert.Equal(-0.25f, mix[2 * i + 1]);
        }
    }

    [Fact]
    public void LoopingClip_WrapsAround_AndNonLoopingClipEnds()
    {
        var looping = Source("looping");
        looping.Clip = AudioClip.Create("steps", 4, 1, Rate, [0.1f, 0.2f, 0.3f, 0.4f]);
        looping.Loop = true;
        looping.Play();
        var once = Source("once");
        once.Clip = AudioClip.Create("steps", 4, 1, Rate, [0.1f, 0.2f, 0.3f, 0.4f]);
        once.Play();

        var left = Left(Mix(10));

        // Both sources sound for four frames, so those values are doubled; then the loop goes on
        // alone. Ten frames into a loop of four leave it at 10 mod 4 = 2, while the ended source
        // reports position 0.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f], left, new FloatComparer(1e-6f));
        Assert.True(looping.IsPlaying);
        Assert.Equal(2, looping.TimeSamples);
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.TimeSamples);
    }

    [Fact]
    public void AClipStillBeingFilled_PlaysWhatHasArrived_ThenWaitsForTheRest()
    {
        var clip = AudioClip.CreateFilling("stream", 8, 1, Rate);
        var source = Source();
        source.Clip = clip;
        source.Play();

        Assert.All(Mix(4), s => Assert.Equal(0f, s));              // nothing there yet: silent, and the position holds
        Assert.Equal(0, source.TimeSamples);
        // The samples go into the buffer before Filled announces them, because the mixer plays
        // only what has been announced.
        Array.Fill(clip.Buffer, 0.5f, 0, 4);
        clip.Filled(4);
        var first = Left(Mix(6));
        clip.Buffer.AsSpan(4).Fill(0.25f);
        // EndFilling releases the last four frames without another Filled call. The voice resumes
        // with frame 3 (0.5), plays frames 4 to 7 (0.25) and ends, leaving the sixth output frame
        // silent.
        clip.EndFilling();
        var rest = Left(Mix(6));

        // Frames 0-2 sound (each needs the frame after it for interpolation), then the voice waits at frame 3.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0f, 0f, 0f], first);
        Assert.Equal([0.5f, 0.25f, 0.25f, 0.25f, 0.25f, 0f], rest, new FloatComparer(1e-6f));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoudSums_AreLimitedToPlusMinusOne()
    {
        // Left: 3 × 0.5 + 3 × 0.5 = 3; right: 3 × 0.5 − 3 × 1 = −1.5.
        var stereo = AudioClip.Create("wide", 100, 2, Rate, Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.5f : -1f).ToArray());
        for (int i = 0; i < 3; i++) Source().PlayOneShot(Constant(0.5f, 0.1f));
        for (int i = 0; i < 3; i++) Source().PlayOneShot(stereo);

        // Fifty frames stay within the 100-frame stereo clip, so all six voices sound throughout.
        var mix = Mix(50);

        Assert.All(Enumerable.Range(0, 50), i => { Assert.Equal(1f, mix[2 * i]); Assert.Equal(-1f, mix[2 * i + 1]); });
    }

    /// <summary>
    /// Each PlayOneShot takes a voice of its own, even on one source. The doubled pool holds the
    /// ten extra voices only if it started with at least ten, and the sum stays below the limit of
    /// 1 while there are fewer than 1024 voices.
    /// </summary>
    [Fact]
    public void MoreVoicesThanThePoolHolds_AllSound_AndThePoolGrowsOnce()
    {
        int pooled = AudioSystem.Mixer.PooledVoices;
        var source = Source();
        for (int i = 0; i < pooled + 10; i++) source.PlayOneShot(Constant(1f / 1024, 0.1f));

        var mix = Mix(16);

        Assert.Equal((pooled + 10) / 1024f, mix[0], 6);
        Assert.Equal(pooled + 10, AudioSystem.Mixer.ActiveVoices);
        Assert.Equal(pooled * 2, AudioSystem.Mixer.PooledVoices);
    }

    [Fact]
    public void Mixing_ThirtyTwoSources_AllocatesNothing()
    {
        // The three clips cover a mono clip at the output rate, a resampled mono clip and a
        // resampled stereo clip.
        var clips = new[] { Constant(0.01f, 2f), Constant(0.01f, 1f, 22050), Constant(0.01f, 1f, 44100, 2) };
        for (int i = 0; i < 32; i++)
        {
            var s = Source();
            s.Clip = clips[i % 3];
            s.Loop = true;
            s.Volume = 0.5f + i / 64f;
            s.Play();
        }
        var buffer = new float[1024];
        // 400 buffers of 512 stereo frames are 204800 frames, over 4 seconds at 48000 Hz, while
        // the longest clip lasts 2.
        for (int i = 0; i < 400; i++) AudioSystem.Mixer.Mix(buffer);    // warm up past every clip's loop point (and the JIT's tiers)

        // The counter covers the calling thread only, so the measured mixing has to run on this
        // thread, into a buffer made beforehand.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) AudioSystem.Mixer.Mix(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnOutputThreadMixing_WhileTheMainThreadPlaysAndStops_KeepsTheVoicesConsistent()
    {
        var sources = Enumerable.Range(0, 8).Select(i => Source("s" + i)).ToArray();
        var clip = Constant(0.01f, 0.05f);
        using var stop = new CancellationTokenSource();
        long mixed = 0;
        var output = new Thread(() =>
        {
            var buffer = new float[512];
            while (!stop.IsCancellationRequested) { AudioSystem.Mixer.Mix(buffer); Interlocked.Increment(ref mixed); }
        });
        output.Start();

        // The fixed seed repeats the same sequence of calls on each run; how they interleave with
        // the mixing thread still varies.
        var random = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            var s = sources[random.Next(sources.Length)];
            switch (random.Next(6))
            {
                case 0: s.PlayOneShot(clip); break;
                case 1: s.Clip = clip; s.Play(); break;
                case 2: s.Stop(); break;
                case 3: s.Pause(); break;
                case 4: s.UnPause(); break;
                default: s.Volume = (float)random.NextDouble(); break;
            }
        }
        // The main loop may finish before the other thread has completed a single buffer, so this
        // waits up to 5 seconds for one.
        SpinWait.SpinUntil(() => Interlocked.Read(ref mixed) > 0, TimeSpan.FromSeconds(5));
        stop.Cancel();
        // Joining first means no mixing is under way when the voices are stopped and counted.
        output.Join();

        Assert.True(Interlocked.Read(ref mixed) > 0);
        foreach (var s in sources) s.Stop();
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    /// <summary>
    /// Lets sequences match element by element despite float rounding. Values within the tolerance
    /// count as equal and must share a hash code, so the hash is the same for all.
    /// </summary>
    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        public int GetHashCode(float obj) => 0;
    }
}
