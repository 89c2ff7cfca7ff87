/*
 * Checks the order and the frame in which components receive their lifecycle hooks. Recorders from
 * the fixtures write a line such as "a.Awake" to the shared CallLog from the hooks they override,
 * and a test compares CallLog.Take with the full expected sequence. Take also empties the log, so
 * a call whose result is unused throws away the lines of the setup. CallLog.On runs an action
 * inside a chosen hook, to change the hierarchy or throw while the loop is walking its components.
 */
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Scene;

public sealed class LifecycleOrderTests : EngineTest
{
    [Fact]
    public void AddComponent_OnActiveObject_RunsAwakeThenOnEnableInsideTheAdd_AndStartNextFrame()
    {
        var go = new SceneObject("a");
        go.AddComponent<TickRecorder>();
        // No Tick has run yet, so both hooks come from inside AddComponent itself.
        Assert.Equal(["a.Awake", "a.OnEnable"], CallLog.Take());

        Loop.Tick(0.1f);
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], CallLog.Take());
        Loop.Tick(0.1f);
        Assert.Equal(["a.Update", "a.LateUpdate"], CallLog.Take());
    }

    [Fact]
    public void PlainComponents_GetTheSameLifecycle()
    {
        var go = new SceneObject("p");
        go.AddComponent<PlainRecorder>();
        Loop.Tick(0.1f);
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        // One comparison covers the whole life. The destroy adds only OnDestroy, as the
        // deactivation before it has already given OnDisable.
        Assert.Equal(["p.plain.Awake", "p.plain.OnEnable", "p.plain.Start", "p.plain.Update", "p.plain.OnDisable", "p.plain.OnDestroy"], CallLog.Take());
    }

    [Fact]
    public void AddComponent_OnInactiveObject_DefersAwakeUntilFirstActivation_WhichRunsInsideSetActive()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        parent.SetActive(false);
        child.AddComponent<Recorder>();
        Loop.Tick(0.1f);
        Assert.Empty(CallLog.Take());

        // Must precede the parent's activation; otherwise that call would wake the child.
        child.SetActive(false);
        parent.SetActive(true);          // child still inactive itself
        Assert.Empty(CallLog.Take());

        child.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], CallLog.Take());
        Loop.Tick(0.1f);
        Assert.Equal(["child.Start"], CallLog.Take());
    }

    [Fact]
    public void DisabledBehaviour_IsAwakenedButGetsNoOnEnableOrStart_UntilEnabled()
    {
        var go = new SceneObject("d");
        // Starts inactive so that Enabled can be cleared before Awake; on an active object
        // AddComponent would already have called OnEnable.
        go.SetActive(false);
        var r = go.AddComponent<TickRecorder>();
        r.Enabled = false;
        go.SetActive(true);
        Loop.Tick(0.1f);
        Assert.Equal(["d.Awake"], CallLog.Take());

        r.Enabled = true;
        Assert.Equal(["d.OnEnable"], CallLog.Take());
        Loop.Tick(0.1f);
        Assert.Equal(["d.Start", "d.Update", "d.LateUpdate"], CallLog.Take());
    }

    public static TheoryData<string, string[]> Transitions => new()
    {
        // What one change does to an awakened, started, enabled behaviour on an active object.
        { "disable behaviour", ["x.OnDisable"] },
        { "deactivate object", ["x.OnDisable"] },
        { "deactivate parent", ["x.OnDisable"] },
        { "destroy immediate", ["x.OnDisable", "x.OnDestroy"] },
        { "destroy component immediate", ["x.OnDisable", "x.OnDestroy"] },
        { "reparent under inactive", ["x.OnDisable"] },
    };

    [Theory, MemberData(nameof(Transitions))]
    public void Transitions_CallTheExpectedHooks(string change, string[] expected)
    {
        var parent = new SceneObject("parent");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var go = new SceneObject("x");
        go.SetParent(parent);
        var r = go.AddComponent<Recorder>();
        // Gets Start over with, so the lines thrown away next hold Awake, OnEnable and Start, and
        // only the change itself is compared.
        Loop.Tick(0.1f);
        CallLog.Take();

        switch (change)
        {
            case "disable behaviour": r.Enabled = false; break;
            case "deactivate object": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy immediate": EngineObject.DestroyImmediate(go); break;
            case "destroy component immediate": EngineObject.DestroyImmediate(r); break;
            case "reparent under inactive": go.SetParent(hidden); break;
        }
        Assert.Equal(expected, CallLog.Take());
    }

    [Fact]
    public void DisabledBehaviour_OnDestroy_RunsWithoutOnDisable_AndUnawakenedGetsNoOnDestroy()
    {
        var go = new SceneObject("x");
        go.AddComponent<Recorder>().Enabled = false;
        var inactive = new SceneObject("never");
        inactive.SetActive(false);
        inactive.AddComponent<Recorder>();
        // Drops the Awake, OnEnable and OnDisable of "x"; "never" has logged nothing, since it was
        // inactive when its recorder was added.
        CallLog.Take();

        EngineObject.DestroyImmediate(go);
        EngineObject.DestroyImmediate(inactive);
        Assert.Equal(["x.OnDestroy"], CallLog.Take());
    }

    [Fact]
    public void ActivatingAHierarchy_WakesParentBeforeChildren_InChildOrder_AndSeesTheWholeSubtreeActive()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        foreach (var name in new[] { "c1", "c2" })
        {
            var c = new SceneObject(name);
            c.SetParent(root);
            c.AddComponent<Recorder>();
        }
        // Added after the children's recorders, so waking in order of adding would put c1 first
        // and fail the test.
        root.AddComponent<Recorder>();
        bool childActiveDuringParentAwake = false;
        // Child 1 is c2, the last to wake, so its being active here shows that the subtree is
        // marked active before the first Awake runs.
        CallLog.On("root.Awake", () => childActiveDuringParentAwake = root.GetChild(1).ActiveInHierarchy);

        root.SetActive(true);
        Assert.Equal(["root.Awake", "root.OnEnable", "c1.Awake", "c1.OnEnable", "c2.Awake", "c2.OnEnable"], CallLog.Take());
        Assert.True(childActiveDuringParentAwake);

        root.SetActive(false);
        Assert.Equal(["root.OnDisable", "c1.OnDisable", "c2.OnDisable"], CallLog.Take());
    }

    [Fact]
    public void DestroyingAHierarchy_DisablesEverythingFirst_ThenDestroysSelfFirstDepthFirst()
    {
        var root = new SceneObject("root");
        root.AddComponent<Recorder>();
        root.AddComponent<OtherRecorder>();
        var child = new SceneObject("child");
        child.SetParent(root);
        child.AddComponent<Recorder>();
        CallLog.Take();

        EngineObject.DestroyImmediate(root);
        // The OnDisable calls are all made before the first OnDestroy; within each round the
        // root's own components go first, in the order added, then the child's.
        Assert.Equal(
            ["root.OnDisable", "root/other.OnDisable", "child.OnDisable", "root.OnDestroy", "root/other.OnDestroy", "child.OnDestroy"],
            CallLog.Take());
        Assert.True(child.IsDestroyed);
        Assert.True(EngineObject.IsNull(child.Transform));
        // The child went with its parent and was not left behind as a root.
        Assert.Equal(0, Loop.RootCount);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame_AndItsFirstUpdateFollowsStart()
    {
        var go = new SceneObject("a");
        go.AddComponent<TickRecorder>();
        Loop.Tick(0.1f);
        CallLog.Take();
        var late = new SceneObject("b");
        late.SetActive(false);
        // Registered for a's Update, so b wakes in the middle of that pass. It gets no Update or
        // LateUpdate in this frame, since its Start must come first, at the opening of the next.
        CallLog.On("a.Update", () => { late.SetActive(true); late.AddComponent<TickRecorder>(); });

        Loop.Tick(0.1f);
        Assert.Equal(["a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], CallLog.Take());
        Loop.Tick(0.1f);
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], CallLog.Take());
    }

    [Fact]
    public void ComponentEnabledDuringStart_StartsInTheSameFrame()
    {
        var go = new SceneObject("a");
        go.AddComponent<Recorder>();
        var other = new SceneObject("b");
        // b's recorder is added while the Start calls are being made, and they still reach it in
        // this frame; one added during Update waits for the next.
        CallLog.On("a.Start", () => other.AddComponent<Recorder>());
        CallLog.Take();

        Loop.Tick(0.1f);
        Assert.Equal(["a.Start", "b.Awake", "b.OnEnable", "b.Start"], CallLog.Take());
    }

    [Fact]
    public void StartWaits_WhileTheBehaviourIsDisabled_AndRunsOnceOnly()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        Loop.Tick(0.1f);
        r.Enabled = true;
        Loop.Tick(0.1f);
        r.Enabled = false;
        r.Enabled = true;
        Loop.Tick(0.1f);
        // Nothing is taken along the way, so this is the whole history: the first Tick gives no
        // Start while disabled, the second gives it, and the later off and on repeats OnEnable but
        // not Start.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.OnDisable", "a.OnEnable"], CallLog.Take());
    }

    [Fact]
    public void ThrowingCallback_IsLoggedAndReported_AndTheNextComponentStillRuns()
    {
        var a = new SceneObject("a");
        a.AddComponent<TickRecorder>();
        var b = new SceneObject("b");
        b.AddComponent<TickRecorder>();
        Loop.Tick(0.1f);
        CallLog.Take();
        // The line is added before the action throws, so "a.Update" still appears in the log. The
        // a.LateUpdate after it shows that a failing component keeps getting its hooks in that
        // frame.
        CallLog.On("a.Update", () => throw new InvalidOperationException("boom"));

        Loop.Tick(0.1f);
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], CallLog.Take());
        var error = Assert.Single(Errors);
        Assert.Equal("boom", error.Message);
        Assert.Contains(LogLines, l => l.StartsWith("Exception: System.InvalidOperationException: boom"));
    }

    // The walk resumes after a hook that throws: the first and the last of the list throwing, in either hook.
    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void HooksThrowingAtBothEndsOfTheList_AreEachReported_AndEveryOtherHookRunsInOrder(string hook)
    {
        foreach (var name in new[] { "a", "b", "c" }) new SceneObject(name).AddComponent<TickRecorder>();
        Loop.Tick(0.1f);
        CallLog.Take();
        // Each action is removed before it runs, so the hooks throw in the first frame only and
        // the second must be clean: two errors in all, but twelve lines.
        CallLog.On($"a.{hook}", () => throw new InvalidOperationException("a"));
        CallLog.On($"c.{hook}", () => throw new InvalidOperationException("c"));

        Loop.Tick(0.1f);
        Loop.Tick(0.1f);
        string[] frame = ["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"];
        Assert.Equal([.. frame, .. frame], CallLog.Take());
        Assert.Equal(["a", "c"], Errors.Select(e => e.Message));
    }

    [Fact]
    public void ComponentsDestroyingOthersDuringUpdate_StopThemFromUpdatingInTheSameFrame()
    {
        var a = new SceneObject("a");
        a.AddComponent<TickRecorder>();
        var b = new SceneObject("b");
        b.AddComponent<TickRecorder>();
        Loop.Tick(0.1f);
        CallLog.Take();
        // a updates before b, so b is destroyed before its turn; b.Update and b.LateUpdate must
        // both be missing from this frame.
        CallLog.On("a.Update", () => EngineObject.DestroyImmediate(b));

        Loop.Tick(0.1f);
        Assert.Equal(["a.Update", "b.OnDisable", "b.OnDestroy", "a.LateUpdate"], CallLog.Take());
    }

    [Fact]
    public void SetPaused_TellsEnabledComponentsOnActiveObjects_OncePerChange()
    {
        new SceneObject("on").AddComponent<Recorder>();
        var off = new SceneObject("off");
        // Added while the object is active, so this recorder is awake and enabled; only the
        // inactive object keeps the pause call from it.
        off.AddComponent<Recorder>();
        off.SetActive(false);
        new SceneObject("disabled").AddComponent<Recorder>().Enabled = false;
        CallLog.Take();

        Application.SetPaused(true);
        // Repeats the current state, so it must add no line. No Tick is needed, since SetPaused
        // makes the calls before it returns.
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(["on.OnApplicationPause(True)", "on.OnApplicationPause(False)"], CallLog.Take());
    }
}
