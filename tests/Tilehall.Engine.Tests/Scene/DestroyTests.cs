/*
 * Checks when destruction takes effect and which hooks it runs. Destroy only queues its target
 * until the end of the frame, so those tests need a Loop.Tick before they look at the result,
 * while DestroyImmediate has finished when it returns. The recorders write their hooks to CallLog,
 * and CallLog.On runs an action inside a chosen hook, which is how a test asks for destruction in
 * the middle of a frame or of another destruction.
 */
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Scene;

public sealed class DestroyTests : EngineTest
{
    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_AfterEndOfFrameRoutines()
    {
        var go = new SceneObject("victim");
        var r = go.AddComponent<TickRecorder>();
        var watcher = new SceneObject("watcher").AddComponent<RoutineHost>();
        Loop.Tick(0.1f);
        CallLog.Take();
        // Runs in the middle of frame 2. The checks inside show that after the request the object
        // can still be found and used, and the victim still gets its LateUpdate in this frame.
        CallLog.On("victim.Update", () =>
        {
            EngineObject.Destroy(go);
            EngineObject.Destroy(go);          // a second request is ignored
            Assert.False(EngineObject.IsNull(go));
            Assert.Same(go, SceneObject.Find("victim"));
            Assert.Same(r, go.GetComponent<TickRecorder>());
            // The probe is hosted by another object, so it does not hang on the victim's own
            // lifetime. It resumes at the end of the frame and logs "alive", which places the
            // destruction after the end-of-frame routines.
            watcher.StartRoutine(EndOfFrameProbe());
        });

        Loop.Tick(0.1f);
        Assert.Equal(["victim.Update", "victim.LateUpdate", "probe: victim alive", "victim.OnDisable", "victim.OnDestroy"], CallLog.Take());
        Assert.True(EngineObject.IsNull(go));
        Assert.True(EngineObject.IsNull(r));
        Assert.Null(SceneObject.Find("victim"));

        Loop.Tick(0.1f);
        Assert.Empty(CallLog.Take());

        System.Collections.IEnumerator EndOfFrameProbe()
        {
            yield return WaitForEndOfFrame.Instance;
            CallLog.Record(EngineObject.IsNull(go) ? "probe: victim gone" : "probe: victim alive");
        }
    }

    [Fact]
    public void DestroyImmediate_OfAComponent_RemovesOnlyIt()
    {
        var go = new SceneObject("go");
        var a = go.AddComponent<Recorder>();
        var b = go.AddComponent<OtherRecorder>();
        EngineObject.DestroyImmediate(a);
        Assert.True(a.IsDestroyed);
        Assert.False(go.IsDestroyed);
        // OtherRecorder also counts as a Recorder, so the lookup now falls through to b.
        Assert.Same(b, go.GetComponent<Recorder>());
        // The transform and b are left.
        Assert.Equal(2, go.Components.Count);
    }

    [Fact]
    public void DestroyingTheTransform_IsRefusedWithAnError()
    {
        var go = new SceneObject("go");
        EngineObject.DestroyImmediate(go.Transform);
        Assert.False(go.Transform.IsDestroyed);
        Assert.Contains(LogLines, l => l.StartsWith("Error: The transform of 'go' cannot be destroyed"));
    }

    [Fact]
    public void IsNull_IsTrueForNullAndDestroyed_AndDestroyOfNullOrDestroyedIsIgnored()
    {
        Assert.True(EngineObject.IsNull(null));
        var go = new SceneObject("go");
        Assert.False(EngineObject.IsNull(go));
        EngineObject.DestroyImmediate(go);
        Assert.True(EngineObject.IsNull(go));
        EngineObject.Destroy(go);
        EngineObject.Destroy(null);
        EngineObject.DestroyImmediate(go);
        // Lets an end of frame pass, so that anything the ignored requests had queued would show
        // up in Errors.
        Loop.Tick(0.1f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void DestroyRequestedFromOnDestroy_RunsInTheSameEndOfFrame()
    {
        var a = new SceneObject("a");
        a.AddComponent<Recorder>();
        var b = new SceneObject("b");
        b.AddComponent<Recorder>();
        // Queues b while the end-of-frame destruction of a is under way. The single tick below
        // must handle both, so requests made during that work may not wait for the next frame.
        CallLog.On("a.OnDestroy", () => EngineObject.Destroy(b));
        CallLog.Take();

        EngineObject.Destroy(a);
        Loop.Tick(0.1f);
        Assert.True(b.IsDestroyed);
        Assert.Equal(["a.Start", "b.Start", "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"], CallLog.Take());
    }

    [Fact]
    public void DestroyingAnObjectFromItsChildsOnDestroy_DoesNotRunAnyHookTwice()
    {
        var root = new SceneObject("root");
        root.AddComponent<Recorder>();
        var child = new SceneObject("child");
        child.SetParent(root);
        child.AddComponent<Recorder>();
        // Destroys the parent while its child is still inside its own OnDestroy. The parent's
        // destruction covers its children too, so it meets the half-destroyed child and must not
        // call that child's hooks again.
        CallLog.On("child.OnDestroy", () => EngineObject.DestroyImmediate(root));
        CallLog.Take();

        EngineObject.DestroyImmediate(child);
        Assert.Equal(["child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy"], CallLog.Take());
    }
}

/// <summary>
/// Adds nothing to Behaviour; it is a silent component to start a routine on.
/// </summary>
public sealed class RoutineHost : Behaviour;
