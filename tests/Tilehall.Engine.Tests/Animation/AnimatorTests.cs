/*
 * Pins down how an `Animator` moves between states and what it tells the behaviours attached to
 * them. Each test builds a two-state controller in code, drives it with `Loop.Tick`, triggers or
 * `Play`, and compares the logs with exact expected sequences. `StateRecorder.Log` is static and
 * shared by all behaviours, so the constructor clears it, and tests clear it again after setup
 * when only later calls matter.
 */
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    private readonly AnimationClip _idle = new(1f, true, name: "Idle");
    private readonly AnimationClip _put = new(0.5f, false, events: [new AnimationEvent(0f, "Begin"), new AnimationEvent(0.5f, "End")], name: "Put");

    public AnimatorTests() => StateRecorder.Log.Clear();

    /// <summary>
    /// Behaviours are given as factories, not instances. The first transition needs the `put`
    /// trigger; the second names no source state and takes a finished `Put` back to `Idle`.
    /// </summary>
    private AnimatorController Controller() => new(
        [new AnimatorState("Idle", _idle, behaviours: [() => new StateRecorder { tag = "idle" }]),
         new AnimatorState("Put", _put, behaviours: [() => new StateRecorder { tag = "put" }])],
        [new AnimatorTransition("Idle", "Put", Trigger: "put"), new AnimatorTransition(null, "Idle", ExitTime: 1f)],
        name: "Hand");

    /// <summary>
    /// The controller is set while the object is inactive, so activating it runs the whole enabling
    /// sequence at once.
    /// </summary>
    private (Animator Animator, EventRecorder Recorder) Animated()
    {
        var o = new SceneObject("Hand");
        o.SetActive(false);
        var recorder = o.AddComponent<EventRecorder>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = Controller();
        o.SetActive(true);
        return (animator, recorder);
    }

    [Fact]
    public void Enabling_EnablesTheBehaviours_AndEntersTheDefaultState()
    {
        var (animator, _) = Animated();

        Assert.Equal("Idle", animator.CurrentStateName);
        // Behaviours of all states are enabled first, in state order; only then is the default
        // state entered.
        Assert.Equal(["idle.enable", "put.enable", "idle.enter(Idle)"], StateRecorder.Log);
    }

    [Fact]
    public void ATrigger_LeavesTheState_TellingItsBehaviours_AndTheExitTimeLeavesTheNext()
    {
        var (animator, recorder) = Animated();
        StateRecorder.Log.Clear();

        Loop.Tick(0.25f);
        animator.SetTrigger("put");
        Loop.Tick(0.25f);                         // the trigger is used: Idle → Put
        Loop.Tick(0.25f);                         // Put plays [0, 0.25): Begin
        Loop.Tick(0.25f);                         // [0.25, 0.5]: End, clip over → back to Idle

        // `Idle` is left at 0.5 because the tick that uses the trigger still advances it: 0.25 +
        // 0.25 over a length of 1. `Put` starts from 0 on the following tick, so `Begin` comes in
        // tick 3, not tick 2.
        Assert.Equal(["idle.exit(Idle@0.5,layer 0)", "put.enter(Put)", "put.exit(Put@1,layer 0)", "idle.enter(Idle)"], StateRecorder.Log);
        Assert.Equal(["3:Begin", "4:End"], recorder.Seen);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void DisablingAndEnabling_TellsTheSameBehavioursEachTime_AndStartsOverInTheDefaultState()
    {
        var (animator, _) = Animated();
        var first = animator.GetBehaviours("Idle")[0];
        // Moves away from the default state, so that ending in `Idle` proves a restart and not
        // just an unchanged state.
        animator.Play("Put");
        StateRecorder.Log.Clear();

        animator.Enabled = false;
        animator.Enabled = true;

        // Disabling logs no exit for `Put`, so cleanup that must also happen on disable cannot
        // rely on the exit call.
        Assert.Equal(["idle.disable", "put.disable", "idle.enable", "put.enable", "idle.enter(Idle)"], StateRecorder.Log);
        Assert.Same(first, animator.GetBehaviours("Idle")[0]);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void ATriggerSetWhileDisabled_IsForgotten_AndResetTriggerClearsOne()
    {
        var (animator, _) = Animated();
        // Two cases in a row: a trigger reset before any tick has no effect, and one still pending
        // when the animator is disabled does not survive enabling it again.
        animator.SetTrigger("put");
        animator.ResetTrigger("put");
        Loop.Tick(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("put");
        animator.Enabled = false;
        animator.Enabled = true;
        Loop.Tick(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void DestroyingTheAnimator_DisablesThenDestroysItsBehaviours()
    {
        var (animator, _) = Animated();
        // Fetched beforehand, as the reference is needed to check the behaviour after its animator
        // is gone.
        var behaviour = animator.GetBehaviours("Put")[0];
        StateRecorder.Log.Clear();

        EngineObject.DestroyImmediate(animator);

        Assert.Equal(["idle.disable", "put.disable"], StateRecorder.Log);
        Assert.True(behaviour.IsDestroyed);
    }

    [Fact]
    public void EachAnimator_HasItsOwnBehaviours()
    {
        var (a, _) = Animated();
        var (b, _) = Animated();

        Assert.NotSame(a.GetBehaviours("Idle")[0], b.GetBehaviours("Idle")[0]);
    }

    [Fact]
    public void StateInfo_DescribesTheCurrentState_AndOnlyLayerZeroExists()
    {
        var (animator, _) = Animated();
        Loop.Tick(0.25f);

        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.True(info.IsName("Idle"));
        // Normalized time is the elapsed time over the clip length, here 0.25 / 1.
        Assert.Equal(0.25f, info.NormalizedTime);
        Assert.Equal(1f, info.Length);
        Assert.True(info.Loop);
        // A layer other than 0 throws, whereas playing an unknown state merely returns false.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
        Assert.False(animator.Play("Nowhere"));
    }
}
