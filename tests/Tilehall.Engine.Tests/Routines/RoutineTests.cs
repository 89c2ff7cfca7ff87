/*
 * Checks when routines started on a behaviour advance, wait and end. A test starts bodies on the
 * shared _host, steps frames with Loop.Tick, and compares what CallLog.Take returns with an exact
 * sequence, so an extra or misplaced step fails it. Steps supplies many of the bodies, with a step
 * number and the frame count in its lines; NamedRoutines supplies those looked up by method name.
 * StartRoutine runs a body up to its first wait before returning, so step 0 carries the frame of
 * the start.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Routines;

/// <summary>A behaviour with routine methods found by name.</summary>
public sealed class NamedRoutines : Behaviour
{
    private IEnumerator Ticker()
    {
        for (int i = 0; ; i++)
        {
            CallLog.Record($"ticker {i}");
            yield return null;
        }
    }

    private IEnumerator Greet(object? who)
    {
        CallLog.Record($"hello {who}");
        yield break;
    }

    private IEnumerator Throws()
    {
        // Waits a frame first, so the exception comes out of a Tick and not out of StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }
}

/// <summary>Completed by the test, like an operation finished on the main thread.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Finish() => MarkDone();
}

public sealed class RoutineTests : EngineTest
{
    private readonly NamedRoutines _host;

    /// <summary>
    /// The base constructor has already reset the log and made the loop when this runs.
    /// NamedRoutines overrides no hooks, so the host adds no lines of its own.
    /// </summary>
    public RoutineTests() => _host = new SceneObject("host").AddComponent<NamedRoutines>();

    private static IEnumerator Steps(string tag, params object?[] waits)
    {
        CallLog.Record($"{tag} 0 @{Time.frameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            CallLog.Record($"{tag} {i + 1} @{Time.frameCount}");
        }
    }

    [Fact]
    public void NullWait_ResumesOncePerFrame_AfterUpdate_BeforeLateUpdate_StartingWithTheNextFrame()
    {
        var ticker = new SceneObject("t").AddComponent<TickRecorder>();
        Loop.Tick(0.1f);
        CallLog.Take();
        // The action runs inside Record, just after "t.Update" is added, so the routine starts in
        // the middle of frame 2's Update.
        CallLog.On("t.Update", () => _host.StartRoutine(Steps("r", null, null)));

        Loop.Tick(0.1f);
        Loop.Tick(0.1f);
        Loop.Tick(0.1f);
        Assert.Equal(
            ["t.Update", "r 0 @2", "t.LateUpdate", "t.Update", "r 1 @3", "t.LateUpdate", "t.Update", "r 2 @4", "t.LateUpdate"],
            CallLog.Take());
    }

    [Fact]
    public void SecondsWait_UsesGameTime_AndTimeScaleZeroStopsIt()
    {
        var r = _host.StartRoutine(Steps("r", new WaitForSeconds(1f)));
        // Scaled time goes 0.5, 0.5, 0.75, 1.0, so the wait ends in frame 4, while unscaled time
        // reaches 0.5 + 10 + 0.25 + 0.25 = 11. These steps are exact in binary floating point, so
        // the equality checks need no tolerance.
        Loop.Tick(0.5f);
        Time.timeScale = 0;
        Loop.Tick(10f);
        Assert.True(r.IsRunning);
        Time.timeScale = 1;
        Loop.Tick(0.25f);
        Assert.True(r.IsRunning);
        Loop.Tick(0.25f);
        Assert.False(r.IsRunning);
        Assert.Equal(["r 0 @0", "r 1 @4"], CallLog.Take());
        Assert.Equal(1f, Time.time);
        Assert.Equal(11f, Time.unscaledTime);
    }

    [Fact]
    public void EndOfFrameWait_ResumesAfterDrawingInTheSameFrame()
    {
        var renderer = (Backends.HeadlessRenderer)Loop.Renderer;
        int drawnAtResume = -1;
        Loop.BeforeDraw += () => CallLog.Record("before draw");
        _host.StartRoutine(Body());
        Loop.Tick(0.1f);
        Assert.Equal(["before draw", "eof @1"], CallLog.Take());
        Assert.Equal(1, drawnAtResume);

        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            // The count is already 1 here, which shows that the resume comes after the frame's
            // drawing; -1 would mean this line was not reached.
            drawnAtResume = renderer.FramesDrawn;
            CallLog.Record($"eof @{Time.frameCount}");
        }
    }

    [Fact]
    public void OperationWait_ResumesInTheFirstFrameAfterItIsDone()
    {
        var op = new ManualOperation();
        var r = _host.StartRoutine(Steps("r", op));
        Loop.Tick(0.1f);
        Loop.Tick(0.1f);
        op.Finish();
        Loop.Tick(0.1f);
        Assert.False(r.IsRunning);
        Assert.Equal(["r 0 @0", "r 1 @3"], CallLog.Take());
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void NestedEnumerator_RunsInline_AndTheOuterResumesWhenItEnds()
    {
        _host.StartRoutine(Outer());
        Loop.Tick(0.1f);
        Loop.Tick(0.1f);
        Assert.Equal(["outer start", "inner 0 @0", "inner 1 @1", "outer end @1"], CallLog.Take());

        IEnumerator Outer()
        {
            CallLog.Record("outer start");
            // The brackets matter: a bare null would be taken as the params array itself, and
            // waits.Length would throw.
            yield return Steps("inner", [null]);
            CallLog.Record($"outer end @{Time.frameCount}");
        }
    }

    [Fact]
    public void RoutineWait_WaitsForTheOtherRoutineToEnd_ResumingInTheStageThatSeesItEnded()
    {
        var other = new SceneObject("other").AddComponent<NamedRoutines>();
        var inner = other.StartRoutine(Steps("inner", null, null));
        _host.StartRoutine(Steps("outer", inner));
        for (int i = 0; i < 4; i++) Loop.Tick(0.1f);
        Assert.Equal(["inner 0 @0", "outer 0 @0", "inner 1 @1", "inner 2 @2", "outer 1 @2"], CallLog.Take());
    }

    [Fact]
    public void WaitUntil_TestsOnYieldAndThenEveryFrame()
    {
        bool open = false;
        _host.StartRoutine(Steps("r", new WaitUntil(() => open)));
        Loop.Tick(0.1f);
        open = true;
        Loop.Tick(0.1f);
        // Its condition holds at the yield, so both lines are logged inside StartRoutine with no
        // further Tick.
        _host.StartRoutine(Steps("already", new WaitUntil(() => true)));
        Assert.Equal(["r 0 @0", "r 1 @2", "already 0 @2", "already 1 @2"], CallLog.Take());
    }

    [Fact]
    public void StartByName_PassesTheArgument_AndStopByNameStopsOnlyThoseStartedByName()
    {
        _host.StartRoutine("Greet", "world");
        _host.StartRoutine("Ticker");
        // Three waits need three frames, so this one is still running after the two ticks below.
        var direct = _host.StartRoutine(Steps("direct", null, null, null));
        Loop.Tick(0.1f);
        _host.StopRoutine("Ticker");
        Loop.Tick(0.1f);
        Assert.True(direct.IsRunning);
        Assert.Equal(["hello world", "ticker 0", "direct 0 @0", "ticker 1", "direct 1 @1", "direct 2 @2"], CallLog.Take());
        Assert.Throws<MissingMethodException>(() => _host.StartRoutine("NoSuchMethod"));
    }

    public static TheoryData<string, bool> Stoppers => new()
    {
        { "StopRoutine", false },
        { "StopAllRoutines", false },
        { "disable behaviour", true },
        { "deactivate object", false },
        { "deactivate parent", false },
        { "destroy behaviour", false },
    };

    [Theory, MemberData(nameof(Stoppers))]
    public void Routines_EndWithTheBehaviourOrObject_ButNotWhenOnlyDisabled(string stopper, bool keepsRunning)
    {
        var parent = new SceneObject("parent");
        _host.SceneObject.SetParent(parent);
        var r = _host.StartRoutine(Steps("r", null, null, null));
        switch (stopper)
        {
            case "StopRoutine": _host.StopRoutine(r); break;
            case "StopAllRoutines": _host.StopAllRoutines(); break;
            case "disable behaviour": _host.Enabled = false; break;
            case "deactivate object": _host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy behaviour": EngineObject.DestroyImmediate(_host); break;
        }
        Loop.Tick(0.1f);
        Assert.Equal(keepsRunning, r.IsRunning);
        Assert.Equal(keepsRunning ? ["r 0 @0", "r 1 @1"] : ["r 0 @0"], CallLog.Take());
    }

    [Fact]
    public void AStoppedRoutine_LetsGoOfWhatItsBodyHolds_BeforeTheSchedulerDropsIt()
    {
        var (r, held) = StartHolding();
        _host.StopRoutine(r);
        // No Tick comes between the stop and the collection, so no later frame can have released
        // the body.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(held.TryGetTarget(out _), "the stopped routine's body still holds its capture");
        // Keeps the handle reachable through the collections, so the check covers a routine whose
        // handle the caller still has.
        GC.KeepAlive(r);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary of the test method keeps the object alive
    /// through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (Routine, WeakReference<object>) StartHolding()
    {
        var held = new object();
        return (_host.StartRoutine(Holding(held)), new WeakReference<object>(held));

        static IEnumerator Holding(object held)
        {
            while (true) yield return held;
        }
    }

    [Fact]
    public void StartingOnAnInactiveObject_LogsAndReturnsAnEndedRoutine()
    {
        _host.SceneObject.SetActive(false);
        // Calling Steps only creates the enumerator; the empty log shows that not even its first
        // line ran.
        var r = _host.StartRoutine(Steps("r"));
        Assert.False(r.IsRunning);
        Assert.Empty(CallLog.Take());
        Assert.Contains(LogLines, l => l.StartsWith("Error: Routine") && l.Contains("'host' is inactive"));
    }

    [Fact]
    public void ThrowingRoutine_IsReportedAndEnds()
    {
        var r = _host.StartRoutine("Throws");
        Loop.Tick(0.1f);
        Assert.False(r.IsRunning);
        Assert.Equal("routine failed", Assert.Single(Errors).Message);
    }

    [Fact]
    public void RoutineStoppingItself_EndsWithoutRunningFurther()
    {
        Routine? self = null;
        self = _host.StartRoutine(Body());
        Loop.Tick(0.1f);
        Loop.Tick(0.1f);
        Assert.Equal(["before stop"], CallLog.Take());

        IEnumerator Body()
        {
            // Needed so that self is set: StartRoutine runs the body to this point before it
            // returns and the assignment happens.
            yield return null;
            CallLog.Record("before stop");
            // Stopping doesn't cut the body short; it runs on to the next yield and is not
            // advanced after that, as "after stop" missing from the log shows.
            _host.StopRoutine(self);
            yield return null;
            CallLog.Record("after stop");
        }
    }
}
