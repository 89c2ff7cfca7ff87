/*
 * Checks when animation clips fire their events, using clips built in code and exact time steps.
 * Most tests build a clip, hand it to `Animated`, advance time with `Loop.Tick`, then compare what
 * the recorder saw, written as "frame:name". The helper activates the object with its clip already
 * set, so playback starts without a call to `Play` and the first tick is frame 1. Receiver
 * failures and missing receivers are read back from the `Errors` and `LogLines` that the engine
 * run collects.
 */
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;
using AnimationComponent = Tilehall.Engine.Animation.Animation;

namespace Tilehall.Engine.Tests.Animation;

public sealed class ClipEventTimingTests : EngineTest
{
    /// <summary>
    /// One row of the theory. `Expected` holds "frame:name" strings with frames counted from 1, and
    /// order matters, also within a frame.
    /// </summary>
    public sealed record Case(string Label, float Length, bool Loop, (float Time, string Name)[] Events, float Step, int Frames, string[] Expected)
    {
        /// <summary>
        /// The label stands for the whole row in test output, in place of the record's generated
        /// text.
        /// </summary>
        public override string ToString() => Label;
    }

    // Steps are powers of two so that frame boundaries fall exactly on event times where a case wants them to.
    public static TheoryData<Case> Cases => new()
    {
        new("once: start, middle and end events, each in the frame that passes it",
            1f, false, [(0f, "Begin"), (0.5f, "Mid"), (1f, "End")], 0.25f, 8, ["1:Begin", "3:Mid", "4:End"]),
        new("once: a step that overshoots the end fires the end event in that frame, then nothing",
            1f, false, [(1f, "End")], 0.375f, 6, ["3:End"]),
        new("loop: the end events of one loop come before the start events of the next, at every wrap",
            1f, true, [(0f, "Begin"), (1f, "End")], 0.25f, 9, ["1:Begin", "5:End", "5:Begin", "9:End", "9:Begin"]),
        new("loop: a step spanning several loops fires the event of each loop it passes (0.0625, 0.1875, 0.3125)",
            0.125f, true, [(0.0625f, "Mid")], 0.4375f, 1, ["1:Mid", "1:Mid", "1:Mid"]),
        new("loop: an event in the middle fires once per loop",
            0.5f, true, [(0.25f, "Mid")], 0.125f, 8, ["3:Mid", "7:Mid"]),
        new("zero length: the clip's events fire once, in the first frame",
            0f, true, [(0f, "Begin"), (0f, "End")], 0.25f, 4, ["1:Begin", "1:End"]),
    };

    /// <summary>
    /// A tick covers its start time but not its end, except that a clip that does not loop also
    /// includes its final instant. With length 1 and step 0.25, "End" at 1 therefore fires in frame
    /// 4 when played once, but in frame 5 when looping, just before the next "Begin".
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void ClipEvents_FireInTheFrameThatPassesThem(Case c)
    {
        var clip = new AnimationClip(c.Length, c.Loop, events: c.Events.Select(e => new AnimationEvent(e.Time, e.Name)), name: "Clip");
        var (_, recorder) = Animated(clip);

        for (int i = 0; i < c.Frames; i++) Loop.Tick(c.Step);

        // Compares the full list, so an extra, repeated or late event fails as surely as a missing
        // one.
        Assert.Equal(c.Expected, recorder.Seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AHugeStep_OverATinyLoopingClip_FiresOnlyTheLastLoopsEvents()
    {
        // A step of 100 over a length of 0.001 passes about 100,000 loops, far more than should be
        // replayed one by one.
        var clip = new AnimationClip(0.001f, true, events: [new AnimationEvent(0f, "Mid")], name: "Buzz");
        var (_, recorder) = Animated(clip);

        Loop.Tick(100f);

        // The upper bound allows one event for each replayed loop plus one more at an edge. The
        // lower bound makes sure that capping does not silence the clip.
        Assert.InRange(recorder.Seen.Count, 1, ClipCursor.MaxLoopsPerAdvance + 1);
    }

    [Fact]
    public void Play_Restarts_AndSpeedScalesPlayback()
    {
        var clip = new AnimationClip(1f, false, events: [new AnimationEvent(0.5f, "Mid"), new AnimationEvent(1f, "End")], name: "Put");
        var (animation, recorder) = Animated(clip);
        // Speed belongs to the state, not to one playback, so it still applies after `Play` below:
        // a tick of 0.5 then covers the whole clip of length 1.
        animation["Put"]!.Speed = 2f;

        Loop.Tick(0.25f);                          // [0, 0.5): nothing yet
        Loop.Tick(0.25f);                          // [0.5, 1]: Mid, End; the state stops
        Assert.False(animation.IsPlaying("Put"));
        Assert.True(animation.Play("Put"));
        Loop.Tick(0.5f);                           // played again from the start, at double speed: [0, 1]

        Assert.Equal(["2:Mid", "2:End", "3:Mid", "3:End"], recorder.Seen);
    }

    [Fact]
    public void EventsWithAStringParameter_ReachMethodsTakingAString()
    {
        var clip = new AnimationClip(1f, false, events: [new AnimationEvent(0f, "Said", "hello")], name: "Talk");
        var (_, recorder) = Animated(clip);

        Loop.Tick(0.25f);

        Assert.Equal(["1:Said(hello)"], recorder.Seen);
    }

    [Fact]
    public void AnEvent_ReachesEveryComponentWithTheMethod_AFailingReceiverIsReported_AndAMissingOneIsLogged()
    {
        // "Mid" and "Nobody" share time 0 and "End" comes last, so "End" arriving shows that
        // neither the exception nor the missing receiver stops later events.
        var clip = new AnimationClip(1f, false, events: [new AnimationEvent(0f, "Mid"), new AnimationEvent(0f, "Nobody"), new AnimationEvent(1f, "End")], name: "Clip");
        var (animation, recorder) = Animated(clip);
        // Added after the object became active, yet it still receives events. Its `Mid` throws and
        // its `End` counts.
        var second = animation.SceneObject.AddComponent<SecondRecorder>();

        Loop.Tick(2f);

        Assert.Equal(["1:Mid", "1:End"], recorder.Seen);
        Assert.Equal(1, second.Ends);
        // Exactly one error: the exception is reported once and does not escape from `Tick`.
        Assert.Equal("receiver failed", Assert.Single(Errors).Message);
        Assert.Contains(LogLines, l => l == "Warning: Animation event 'Nobody' of clip 'Clip' on 'Hand' has no receiver");
    }

    [Fact]
    public void StateLookupByName_GivesTimeAndLength_AndDisablingStopsPlayback()
    {
        var clip = new AnimationClip(2f, true, name: "Idle");
        var (animation, _) = Animated(clip);

        Loop.Tick(0.5f);
        // The lookup gives null for an unknown name, as checked below. Normalized time is time
        // over length, here 0.5 / 2 = 0.25.
        var state = animation["Idle"]!;
        Assert.Equal(0.5f, state.Time);
        Assert.Equal(0.25f, state.NormalizedTime);
        Assert.Equal(2f, state.Length);
        Assert.Null(animation["Missing"]);

        animation.Enabled = false;
        Assert.False(animation.IsPlaying());
        // Disabling rewinds as well as stops, and the state fetched earlier shows the change.
        Assert.Equal(0f, state.Time);
    }

    [Fact]
    public void Frames_WithEventsFiring_DoNotAllocate_AfterWarmUp()
    {
        var clip = new AnimationClip(1f / 30, true, events: [new AnimationEvent(0f, "Mid"), new AnimationEvent(1f / 60, "End")], name: "Spin");
        var o = new SceneObject("Spinner");
        // `EventRecorder` formats a string for each event, which would itself allocate, so this
        // test needs a receiver that only counts.
        var counter = o.AddComponent<CountingReceiver>();
        var animation = o.AddComponent<AnimationComponent>();
        animation.AddClip(clip, "Spin");
        animation.Play("Spin");

        // Lets one-time allocations, such as those of first use, happen before the measurement
        // starts.
        Loop.RunFixed(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop.RunFixed(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: zero bytes would mean little if no events had fired.
        // The count includes the warm-up frames.
        Assert.True(counter.Count > 600, $"only {counter.Count} events fired");
        Assert.Equal(0, allocated);
    }

    private (AnimationComponent Animation, EventRecorder Recorder) Animated(AnimationClip clip)
    {
        var o = new SceneObject("Hand");
        // Stays inactive until the clip is assigned, so that activation finds a clip to play.
        o.SetActive(false);
        var recorder = o.AddComponent<EventRecorder>();
        var animation = o.AddComponent<AnimationComponent>();
        animation.Clip = clip;
        o.SetActive(true);
        return (animation, recorder);
    }
}

public sealed class CountingReceiver : Behaviour
{
    public int Count;
    private void Mid() => Count++;
    private void End() => Count++;
}
