/*
 * Checks the audio manager's volumes, cross-fades, effect slots, pausing and muting by playing
 * short clips and reading the state of its sources and the mixer. Time moves only when a test
 * calls Frames, and one frame is an eighth of a second, so clip lengths and fades come to whole
 * frames and most times can be compared exactly. Background music has one source that loops; slots
 * are a growing list of sources, each either busy or free. A slot's reported length tells which:
 * the clip's length when busy, 0 when free, -1 when there is no such slot.
 */
using Tarn;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Scene;

namespace Tilehall.Host.Tests.Audio;

public sealed class AudioManagerTests : AudioWorld
{
    private readonly AudioManager _audio;

    /// <summary>
    /// Adds the clips most tests play. Their lengths are whole numbers of frames: 4 for tap1, 16
    /// for two_seconds and 32 for the tracks.
    /// </summary>
    public AudioManagerTests()
    {
        _audio = AudioManager.GetInstance();
        AddClip("tap1", 0.5f);
        AddClip("track_a", 4f);
        AddClip("track_b", 4f);
        AddClip("two_seconds", 2f);
    }

    private AudioSource Background => _audio.BackgroundSource;

    [Fact]
    public void GetInstance_IsTheComponentOnTSRAudioManager_WithItsSourcesAndAListener()
    {
        Assert.Same(_audio, AudioManager.GetInstance());
        var child = SceneObject.Find("TSR")!.FindChild("AudioManager")!;
        Assert.Same(_audio, child.GetComponent<AudioManager>());
        var sources = new List<AudioSource>();
        child.GetComponents(sources);
        // The order matters here: the effect source comes before the background source among the
        // components.
        Assert.Equal([_audio.EffectSource, _audio.BackgroundSource], sources);
        Assert.False(_audio.EffectSource.Loop);
        Assert.True(_audio.BackgroundSource.Loop);
        Assert.NotNull(child.GetComponent<AudioListener>());

        // Destroys only the component. The next GetInstance has to notice that and put a new
        // manager on the same child object.
        EngineObject.DestroyImmediate(_audio);
        var again = AudioManager.GetInstance();
        Assert.NotSame(_audio, again);
        Assert.Same(child, again.SceneObject);
    }

    // Sound volume 0.8, music volume 0.5, the factor 0.6, the call's volume 0.5.
    [Theory]
    [InlineData("Play", 0.24f)]
    [InlineData("PlayVariant", 0.24f)]
    [InlineData("PlayOnSource", 0.24f)]
    [InlineData("PlayInSlot", 0.4f)]
    [InlineData("PlayOneShot", 0.4f)]
    [InlineData("PlayBackground", 0.25f)]
    [InlineData("PlayBackgroundFaded", 0.25f)]
    public void EachPlayPath_SoundsAtItsVolume(string path, float expected)
    {
        // Effects multiply sound volume, factor and call volume: 0.8 × 0.6 × 0.5 = 0.24. Slots and
        // one-shots leave the factor out: 0.8 × 0.5 = 0.4. Background music uses the music volume:
        // 0.5 × 0.5 = 0.25.
        _audio.SoundVolume = 0.8f;
        _audio.MusicVolume = 0.5f;
        var own = new SceneObject("own").AddComponent<AudioSource>();

        switch (path)
        {
            case "Play": _audio.Play("tap1", 0.5f); break;
            case "PlayVariant": _audio.Play("tap1", 1, 0.5f); break;
            case "PlayOnSource": _audio.Play("tap1", 1, own, 0.5f); break;
            case "PlayInSlot": _audio.PlayInSlot("tap1", false, 0.5f); break;
            case "PlayOneShot": _audio.PlayOneShot("tap1", 0.5f); break;
            case "PlayBackground": _audio.PlayBackground("track_a", 0.5f, 0f); break;
            // The fade lasts one second, so eight frames bring it to its full volume before the
            // level is read.
            case "PlayBackgroundFaded": _audio.PlayBackground("track_a", 0.5f, 1f); Frames(8); break;
        }

        Assert.Equal(expected, MixLevel(), 5);
        // One voice per path shows that the level comes from a single play and not from several
        // added together.
        Assert.Equal(1, AudioSystem.Mixer.ActiveVoices);
    }

    [Fact]
    public void PlayBackground_WithAFade_FadesOutForHalf_SwitchesAtTheMiddle_AndFadesInForHalf()
    {
        _audio.PlayBackground("track_a", 1f, 0f);
        Frames(2);

        _audio.PlayBackground("track_b", 0.5f, 2f);
        // Sampled before any frame runs, because the fade takes its first step inside the call:
        // seen[0] is already 7/8.
        var seen = new List<(float Volume, string Clip, bool Playing)> { (Background.Volume, Background.Clip!.Name, Background.IsPlaying) };
        for (int i = 0; i < 18; i++)
        {
            Frames(1);
            seen.Add((Background.Volume, Background.Clip!.Name, Background.IsPlaying));
        }

        // Out: 1 → 0 in steps of 1/8 (the first step at once); then track_b at 0, in: 0 → 0.5 in steps of 1/16.
        for (int k = 0; k < 8; k++) Assert.Equal((1f - (k + 1) / 8f, "track_a", true), seen[k]);
        Assert.Equal((1f / 16, "track_b", true), seen[8]);
        // The fade in covers eight samples, from 1/16 at k = 8 to 8/16 at k = 15. The remaining
        // three samples must hold at 0.5.
        for (int k = 8; k < 16; k++) Assert.Equal(((k - 7) / 16f, "track_b", true), seen[k]);
        Assert.All(seen[16..], s => Assert.Equal((0.5f, "track_b", true), s));
        Assert.Equal(1.25f, Background.Time);           // track_b started at the switch, 10 frames ago
    }

    [Fact]
    public void PlayBackground_OfTheTrackItHolds_DoesNothingWithAFade_AndRestartsWithoutOne()
    {
        _audio.PlayBackground("track_a", 1f, 0f);
        Frames(4);

        _audio.PlayBackground("track_a", 0.3f, 2f);
        Frames(2);
        // Six frames since the first call, 6 × 0.125 = 0.75: the faded request neither restarted
        // the track nor took over its volume of 0.3.
        Assert.Equal(0.75f, Background.Time);
        Assert.Equal(1f, Background.Volume);

        _audio.PlayBackground("track_a", 0.3f, 0f);
        Assert.Equal(0f, Background.Time);
        Assert.Equal(0.3f, Background.Volume);
        Assert.True(Background.IsPlaying);
    }

    [Fact]
    public void ANewCrossFade_ReplacesTheOneRunning()
    {
        AddClip("track_c", 4f);
        _audio.PlayBackground("track_a", 1f, 0f);
        _audio.PlayBackground("track_b", 1f, 2f);
        // The first step comes at once and three more follow, so the volume is 4/8 when the next
        // fade takes over.
        Frames(3);

        _audio.PlayBackground("track_c", 1f, 1f);     // starts from the volume the first fade reached
        // Half a second out and half a second in. The first fade would have switched to track_b by
        // now, so finding track_c at full volume shows that it no longer runs.
        Frames(8);

        Assert.Equal("track_c", Background.Clip!.Name);
        Assert.Equal(1f, Background.Volume);
    }

    [Fact]
    public void PauseAll_DuringTheFadeOut_AssignsTheNewTrackWithoutStartingIt_AndResumeAllStartsIt()
    {
        _audio.PlayBackground("track_a", 1f, 0f);
        _audio.PlayBackground("track_b", 1f, 2f);
        Frames(2);

        _audio.PauseAll();
        Assert.False(Background.IsPlaying);
        // Ten frames in all, past the switch at the eighth: the fade keeps running while paused,
        // but the new track is only assigned.
        Frames(8);
        Assert.Equal("track_b", Background.Clip!.Name);
        Assert.False(Background.IsPlaying);

        _audio.ResumeAll();
        Frames(1);
        Assert.True(Background.IsPlaying);
        // One frame of playing time, so track_b starts from its beginning on resume and not from
        // where the switch would have put it.
        Assert.Equal(0.125f, Background.Time);
    }

    [Fact]
    public void StopBackground_WithAFade_EndsSilent_WithoutAClip_AtVolumeZero()
    {
        _audio.PlayBackground("track_a", 1f, 0f);

        _audio.StopBackground(1f);
        Frames(3);
        Assert.True(Background.IsPlaying);              // fading out: 0.375, 0.25, 0.125, 0
        // Thirteen frames in total, well past the one-second fade, so the clip has been let go and
        // the voice released.
        Frames(10);

        Assert.Null(Background.Clip);
        Assert.Equal(0f, Background.Volume);
        Assert.False(Background.IsPlaying);
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void StopBackground_WithoutAPositiveFade_StopsAtOnce(float fade)
    {
        // No frame is run in this test, so the stop has to be complete when the call returns.
        _audio.PlayBackground("track_a", 1f, 0f);

        _audio.StopBackground(fade);

        Assert.Null(Background.Clip);
        Assert.False(Background.IsPlaying);
    }

    [Fact]
    public void PlayInSlot_TakesTheLowestFreeSlot_AndGrowsThePoolWhenAllAreBusy()
    {
        var first = _audio.PlayInSlot("tap1", false, 1f);
        var second = _audio.PlayInSlot("tap1", false, 1f);
        Assert.Equal([first!, second!], _audio.Slots);
        Assert.NotSame(first, second);

        // Stopping frees the slot but keeps its source in the list, which is why the next play
        // gets the same source back and the count stays at 2.
        _audio.StopBySlot(0);
        Assert.Equal(0f, _audio.GetSlotAudioLength(0));
        Assert.False(first!.IsPlaying);

        Assert.Same(first, _audio.PlayInSlot("tap1", false, 1f));
        Assert.Equal(2, _audio.Slots.Count);
    }

    [Fact]
    public void LoopingSlot_NeverFreesItself_AndAPlainSlotStaysBusyAfterItsClipEnds()
    {
        var looping = _audio.PlayInSlot("tap1", true, 1f)!;
        var plain = _audio.PlayInSlot("tap1", false, 1f)!;

        // Three seconds, six times the clip's length. The plain slot has gone silent but still
        // reports 0.5, so it counts as busy and the next play has to add a third slot.
        Frames(24);

        Assert.True(looping.IsPlaying);
        Assert.False(plain.IsPlaying);
        Assert.Equal(0.5f, _audio.GetSlotAudioLength(0));
        Assert.Equal(0.5f, _audio.GetSlotAudioLength(1));
        var third = _audio.PlayInSlot("tap1", false, 1f);
        Assert.Same(_audio.Slots[2], third);
    }

    [Fact]
    public void PlayOneShot_KeepsItsSlotBusyForTheClipLength_ThenFreesIt()
    {
        _audio.PlayOneShot("two_seconds", 1f);
        Assert.Equal(2f, _audio.GetSlotAudioLength(0));

        _audio.PlayOneShot("tap1", 1f);                 // slot 0 is busy
        Assert.Equal(0.5f, _audio.GetSlotAudioLength(1));

        // One frame short of two seconds: slot 0 is still held, while slot 1 was due after four
        // frames and is free again.
        Frames(15);
        Assert.Equal(2f, _audio.GetSlotAudioLength(0));
        Assert.Equal(0f, _audio.GetSlotAudioLength(1));
        Assert.True(_audio.Slots[0].IsPlaying);

        Frames(1);
        Assert.Equal(0f, _audio.GetSlotAudioLength(0));
        Assert.False(_audio.Slots[0].IsPlaying);
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);
    }

    [Fact]
    public void PlayOneShot_IsFreedOnTime_EvenWhilePaused()
    {
        _audio.PlayOneShot("two_seconds", 1f);
        _audio.PauseAll();
        // Sixteen frames are the clip's two seconds. The slot is released by elapsed time, not by
        // playback, which stands still during the pause.
        Frames(16);

        Assert.Equal(0f, _audio.GetSlotAudioLength(0));
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);
    }

    [Fact]
    public void PlayOneShot_OfAMissingClip_LeavesTheSlotFree()
    {
        _audio.PlayOneShot("nothing", 1f);
        // A length of 0 and not -1: the slot exists but is free, so the next one-shot takes it and
        // the list still has one entry.
        Assert.Equal(0f, _audio.GetSlotAudioLength(0));
        Frames(1);

        _audio.PlayOneShot("tap1", 1f);
        Assert.Single(_audio.Slots);
        Assert.Equal(0.5f, _audio.GetSlotAudioLength(0));
        Assert.Contains("nothing", Requested);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(5)]
    public void SlotNumbersOutOfRange_AreIgnoredByStop_AndHaveLengthMinusOne(int slot)
    {
        // Makes slot 0 the only valid number, so 1 is the first one past the end. It loops so that
        // it would go on playing unless one of the stops hit it by mistake.
        _audio.PlayInSlot("tap1", true, 1f);

        _audio.StopBySlot(slot);

        Assert.Equal(-1f, _audio.GetSlotAudioLength(slot));
        Assert.True(_audio.Slots[0].IsPlaying);
    }

    [Fact]
    public void ForceMute_KeepsTheGlobalVolumeAtZero_WhateverMuteSays()
    {
        _audio.forceMute = true;
        // Mute is assigned after each change of forceMute, and the checks follow that assignment.
        // While forced, Mute reads true even though false was just written.
        _audio.Mute = false;
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(_audio.Mute);

        _audio.forceMute = false;
        _audio.Mute = false;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(_audio.Mute);

        _audio.Mute = true;
        _audio.PlayInSlot("tap1", true, 1f);
        // The slot does play; the global volume alone brings the level to zero.
        Assert.Equal(0f, MixLevel());
    }

    [Fact]
    public void SoundOff_SilencesNewEffectsAndSlots_ButNotPlaysOnTheCallersSource()
    {
        var playing = _audio.PlayInSlot("tap1", true, 1f)!;
        var own = new SceneObject("own").AddComponent<AudioSource>();

        _audio.Sound = false;
        Assert.Null(_audio.PlayInSlot("tap1", false, 1f));
        _audio.Play("tap1", 1f);
        _audio.PlayOneShot("tap1", 1f);
        // The single voice is the looping slot from before: neither the effect nor the one-shot
        // has started one.
        Assert.Equal(1, AudioSystem.Mixer.ActiveVoices);
        Assert.True(playing.IsPlaying);                  // what already plays goes on

        _audio.Play("tap1", 1, own, 1f);
        Assert.True(own.IsPlaying);
    }

    [Fact]
    public void MusicOff_MutesTheBackground_WhichStillPlaysAndStillSwitches()
    {
        _audio.Music = false;
        _audio.PlayBackground("track_a", 1f, 0f);
        Assert.True(Background.Mute);
        Assert.True(Background.IsPlaying);
        Assert.Equal(0f, MixLevel());

        // The track was playing muted all along, so turning music on makes it audible at full
        // level without another play call.
        _audio.Music = true;
        Assert.Equal(1f, MixLevel());
    }

    [Fact]
    public void ModifyBackgroundVolume_IsTemporary_AndRestoreUsesTheTrackVolume()
    {
        _audio.MusicVolume = 0.5f;
        _audio.PlayBackground("track_a", 0.8f, 0f);

        _audio.ModifyBackgroundVolume(0.2f);
        // The music volume still applies: 0.5 × 0.2 = 0.1. The track keeps its own 0.8, so
        // restoring gives 0.5 × 0.8 = 0.4, and raising the music volume to 1 gives 0.8.
        Assert.Equal(0.1f, Background.Volume, 6);

        _audio.RestoreBackgroundVolume();
        Assert.Equal(0.4f, Background.Volume, 6);

        _audio.MusicVolume = 1f;
        Assert.Equal(0.8f, Background.Volume, 6);
    }

    [Fact]
    public void PauseAndResume_HoldAndReleaseTheBackgroundAndTheSlots_NotTheEffects()
    {
        _audio.PlayBackground("track_a", 1f, 0f);
        var slot = _audio.PlayInSlot("track_b", false, 1f)!;
        _audio.Play("two_seconds", 1f);
        Frames(2);

        _audio.PauseAll();
        _audio.PlayInSlot("tap1", false, 1f);            // plain plays do not start while paused
        Frames(4);
        // Two frames played before the pause, and the four since then added nothing. Two more
        // after the resume bring both times to 0.5.
        Assert.Equal(0.25f, Background.Time);
        Assert.Equal(0.25f, slot.Time);
        Assert.True(_audio.EffectSource.IsPlaying);
        Assert.False(_audio.Slots[1].IsPlaying);

        _audio.ResumeAll();
        Frames(2);
        Assert.Equal(0.5f, Background.Time);
        Assert.Equal(0.5f, slot.Time);
        Assert.True(_audio.Slots[1].IsPlaying);          // a slot holding a clip is played on resume
    }

    [Fact]
    public void StopAll_StopsBackgroundAndSlots_AndLeavesTheEffectSource()
    {
        _audio.PlayBackground("track_a", 1f, 0f);
        _audio.PlayInSlot("tap1", true, 1f);
        _audio.Play("two_seconds", 1f);

        _audio.StopAll();

        Assert.Null(Background.Clip);
        Assert.Equal(0f, _audio.GetSlotAudioLength(0));
        // The voice left over is the effect, which StopAll does not touch; it takes
        // StopSoundEffect to end it.
        Assert.Equal(1, AudioSystem.Mixer.ActiveVoices);
        _audio.StopSoundEffect();
        Assert.Equal(0, AudioSystem.Mixer.ActiveVoices);
    }

    [Fact]
    public void MuteSound_MutesTheSourcesInTheObjectsActiveHierarchy()
    {
        var parent = new SceneObject("panel");
        var child = new SceneObject("button");
        child.SetParent(parent);
        var hidden = new SceneObject("hidden");
        hidden.SetParent(parent);
        // An inactive child is left out of the search, so its source keeps its sound while those
        // of the parent and the active child are muted.
        hidden.SetActive(false);
        var a = parent.AddComponent<AudioSource>();
        var b = child.AddComponent<AudioSource>();
        var c = hidden.AddComponent<AudioSource>();

        _audio.MuteSound(parent);

        Assert.Equal((true, true, false), (a.Mute, b.Mute, c.Mute));
    }

    [Fact]
    public void RandomAudioClip_ReturnsTheNameBelowTwo_AndEachVariantEquallyOtherwise()
    {
        // With fewer than two variants the name comes back unchanged. Otherwise the variants count
        // up from 1 in place of the final digit, so "tap1" with 3 gives tap1 to tap3.
        Assert.Equal("tap1", _audio.RandomAudioClip("tap1", 1));
        Assert.Equal("tap1", _audio.RandomAudioClip("tap1", 0));

        var counts = Enumerable.Range(0, 3000).Select(_ => _audio.RandomAudioClip("tap1", 3)).GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());

        Assert.Equal(["tap1", "tap2", "tap3"], counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 800, 1200));   // 1000 ± 7.5 standard deviations
    }

    [Fact]
    public void Play_WithVariants_PicksOneOfThem()
    {
        AddClip("win1", 0.5f);
        AddClip("win2", 0.5f);
        for (int i = 0; i < 20; i++) _audio.Play("win1", 2, 1f);

        Assert.All(Requested, n => Assert.Contains(n, new[] { "win1", "win2" }));
        // No frame passes between the plays, so none has ended: each Play adds a voice on top of
        // the others and does not cut off the last one.
        Assert.Equal(20, AudioSystem.Mixer.ActiveVoices);
    }
}
