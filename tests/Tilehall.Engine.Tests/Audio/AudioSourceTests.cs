/*
 * Drives AudioSource through play, pause, stop and clip changes, and checks the position it
 * reports and the voices left in the mixer. Source and Constant, from AudioFixtures, make a
 * speaker and a clip of known length, and Frames then moves time on in equal steps. The mixer, the
 * listener volume and the microphone devices are static, so voice counts cover all sources of a
 * test. One-shots count as playing but do not move Time, which follows the main clip alone.
 */
using Tilehall.Engine.Audio;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;
using static Tilehall.Engine.Tests.Audio.AudioFixtures;

namespace Tilehall.Engine.Tests.Audio;

/// <summary>Source behaviour over stepped frames: the null output mixes each frame's time, so playback advances and ends.</summary>
public sealed class AudioSourceTests : EngineTest
{
    /// <summary>
    /// The asserts compare times for equality, which holds only as long as the step and the clip
    /// lengths are exact binary fractions.
    /// </summary>
    private const float Step = 0.125f;      // exact in binary: frame times add up without rounding

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Tick(Step);
    }

    [Fact]
    public void PlayedClip_AdvancesWithFrameTime_AndEndsAfterItsLength()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 1f);
        source.Play();

        Frames(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time);
        Assert.Equal(Rate / 2, source.TimeSamples);

        // Eight steps of 0.125 s reach the clip's full second. The source then stops by itself,
        // rewinds to 0 and gives up its voice.
        Frames(4);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);
    }

    [Fact]
    public void LoopingClip_GoesOnPastItsEnd()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 0.5f);
        source.Loop = true;
        source.Play();

        Frames(5);

        Assert.True(source.IsPlaying);
        // Five steps make 0.625 s, which is 0.125 s into the second round of a 0.5 s clip.
        Assert.Equal(0.125f, source.Time);
    }

    [Fact]
    public void Pause_HoldsThePosition_PlayAndUnPauseResumeIt_StopRewinds()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 2f);
        source.Play();
        Frames(2);

        source.Pause();
        // Time passes without moving the position, so the 0.25 s reached before the pause is still
        // there when Play resumes.
        Frames(4);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.25f, source.Time);

        source.Play();                      // resumes, does not restart
        Frames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time);

        source.Pause();
        source.UnPause();
        Frames(1);
        Assert.Equal(0.625f, source.Time);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        source.Play();
        Frames(1);
        Assert.Equal(0.125f, source.Time);
    }

    [Fact]
    public void Play_WhilePlaying_Restarts_AndSettingTimeFirst_StartsThere()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 2f);
        source.Play();
        Frames(3);
        // While the source is playing, Play starts over: one step later the time is 0.125, not
        // 0.5.
        source.Play();
        Frames(1);
        Assert.Equal(0.125f, source.Time);

        source.Stop();
        source.Time = 1.5f;
        source.Play();
        Frames(2);
        Assert.Equal(1.75f, source.Time);
        // One voice after three calls to Play: a restart replaces the main voice and does not add
        // a second.
        Assert.Equal(1, AudioSystem.Mixer.ActiveVoices);
    }

    [Fact]
    public void ChangingTheClip_StopsTheMainPlayback_ButNotTheOneShots()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 2f);
        source.Play();
        source.PlayOneShot(Constant(0.1f, 1f));
        Frames(1);

        source.Clip = Constant(0.2f, 2f, name: "other");

        Assert.True(source.IsPlaying);                 // the one-shot
        Assert.Equal(0f, source.Time);
        Assert.Equal(1, AudioSystem.Mixer.ActiveVoices);
        // With the step before the clip change, nine steps have passed, 1.125 s, enough for the
        // one-shot of 1 s to end.
        Frames(8);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_HoldsOneShotsToo_AndAChangedClipOfAPausedSource_StartsOnPlay()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 2f);
        source.Play();
        source.PlayOneShot(Constant(0.1f, 0.25f));
        source.Pause();
        // A full second, four times the one-shot's length. Both voices survive because a paused
        // voice does not use up its clip.
        Frames(8);
        Assert.Equal(2, AudioSystem.Mixer.ActiveVoices);

        source.Clip = Constant(0.1f, 1f, name: "next");   // the paused one-shot is still held
        source.Play();                                     // resumes what was paused: only the one-shot
        Frames(2);
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);

        // Nothing is held any more, so this call starts the new clip from 0.
        source.Play();
        Frames(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time);
    }

    [Fact]
    public void StoppedOrPausedSource_WithAChangedClip_PlaysTheNewClipFromTheStart()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 2f);
        source.Play();
        Frames(2);
        source.Pause();
        // With no one-shot held, changing the clip leaves nothing to resume. The next Play
        // therefore starts the new clip at once, where the test above needed a second call.
        source.Clip = Constant(0.1f, 1f, name: "next");

        source.Play();
        Frames(1);

        Assert.True(source.IsPlaying);
        Assert.Equal("next", source.Clip!.Name);
        Assert.Equal(0.125f, source.Time);
    }

    /// <summary>
    /// NaN needs its own case, since it fails every comparison and passes through a plain
    /// Math.Clamp unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_IsLimitedToZeroToOne(float set, float read)
    {
        var source = Source();
        source.Volume = set;
        Assert.Equal(read, source.Volume);
    }

    [Fact]
    public void DeactivatingOrDestroying_Silences_AndAnInactiveSourceDoesNotPlay()
    {
        var a = Source("a");
        a.Clip = Constant(0.1f, 2f);
        a.Play();
        var b = Source("b");
        b.PlayOneShot(Constant(0.1f, 2f));
        Assert.Equal(2, AudioSystem.Mixer.ActiveVoices);

        a.SceneObject.SetActive(false);
        // Destroys the component alone; its scene object remains. That is enough to end the
        // one-shot.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);

        a.Play();
        Assert.False(a.IsPlaying);
        Assert.Contains(LogLines, l => l.StartsWith("Warning: Can not play a disabled audio source"));
    }

    [Fact]
    public void ANewWorld_SilencesTheOldOne_AndRestoresTheListenerVolume()
    {
        var source = Source();
        source.Clip = Constant(0.1f, 2f);
        source.Play();
        AudioListener.Volume = 0.25f;

        // Only the constructor's effect matters: making a new loop resets the static audio state
        // that the old world used.
        _ = new Tilehall.Engine.Loop.EngineLoop();

        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void NullOutput_MixesExactlyTheFrameTime()
    {
        long before = AudioSystem.Mixer.FramesMixed;
        Frames(3);
        Loop.Tick(1f / 60);
        Loop.Tick(1f / 60);
        Loop.Tick(1f / 60);

        // A step of 1/60 s is 800 frames at the output rate, and the three exact steps give 3 *
        // Rate / 8. As 1/60 has no exact binary form, the sum may come out one frame short.
        Assert.InRange(AudioSystem.Mixer.FramesMixed - before, 3 * Rate / 8 + 3 * 800 - 1, 3 * Rate / 8 + 3 * 800);
    }

    [Fact]
    public void Frames_WithPlayingSourcesAndARecording_AllocateNothing()
    {
        for (int i = 0; i < 32; i++)
        {
            var s = Source();
            // Every other clip has a rate different from the output's, so rate conversion is part
            // of what is measured.
            s.Clip = Constant(0.01f, 0.3f, i % 2 == 0 ? Rate : 22050);
            s.Loop = i % 3 != 0;
            s.Play();
        }
        double now = 0;
        Microphone.UseDevices([new VirtualMicrophone("mic", new float[100], 8000, loop: true, () => now)]);
        Microphone.Start(null, true, 1, 8000);
        for (int i = 0; i < 40; i++)                     // warm up past the loop points and the JIT's tiers
        {
            // The virtual microphone reads its time from this variable, so it has to move in step
            // with the loop for the recording to advance.
            now += Step;
            Loop.Tick(Step);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            now += Step;
            Loop.Tick(Step);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Comes before the asserts, so that a failing one does not leave the virtual device
        // registered for other tests.
        Microphone.UseDevices([]);

        Assert.Equal(0, allocated);
        // Of the indices 0 to 31, the 11 multiples of 3 do not loop. Their 0.3 s clips ended
        // during the 5 s of warm-up, which leaves 32 - 11 = 21 voices.
        Assert.Equal(21, AudioSystem.Mixer.ActiveVoices);         // the looping ones
    }
}
