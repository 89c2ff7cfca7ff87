/*
 * Checks clips and animator controllers that are read from JSON files or a bundle, then played
 * through real components. The constructor points the static resource root at a temporary game
 * folder and writes the shared files `Put`, `Idle` and `Note`; single tests add their own
 * controllers and scenes. `Loop.Tick` then moves time on by hand, and the recorders collect what
 * fired, so results compare as exact lists. `Dispose` unloads bundles and clears the root before
 * the folder is deleted.
 */
using System.Text;
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;
using AnimationComponent = Tilehall.Engine.Animation.Animation;

namespace Tilehall.Engine.Tests.Animation;

// Clip and controller files as the built-in resources and bundles hold them, played by the animation components.
// What a bad file is refused with is in Assets/JsonAssetTests, with the other JSON asset kinds.
public sealed class AnimationFileTests : EngineTest
{
    private readonly TempGameFolder _game = new();

    public AnimationFileTests()
    {
        AssetLoaders.RegisterDefaults();
        BuiltinResources.Root = _game.Resources;
        // Lets the JSON name component and behaviour types declared in this test assembly by their
        // plain names.
        TypeResolver.RegisterGameAssembly(typeof(AnimationFileTests).Assembly);
        // The events are written latest first on purpose, so that the load test can show they come
        // out sorted by time.
        _game.Write("Resources/Anim/Put.anim.json", """
            { "length": 0.5, "events": [ { "time": 0.5, "function": "End" }, { "time": 0, "function": "Said", "string": "go" } ] }
            """);
        _game.Write("Resources/Anim/Idle.anim.json", """{ "length": 1, "loop": true }""");
        _game.Write("Resources/Anim/Note.txt", "hello");
        // The log is static and would otherwise carry entries over from earlier tests.
        StateRecorder.Log.Clear();
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        BuiltinResources.Root = null;
        _game.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The later of the last event and the last frame decides: in the second case the frame at 1.5
    /// outweighs the event at 0.25. With neither, the length is 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "events": [ { "time": 0.75, "function": "End" } ] }""", 0.75f)]
    [InlineData("""{ "frames": [ { "time": 1.5, "sprite": "x" } ], "events": [ { "time": 0.25, "function": "End" } ] }""", 1.5f)]
    [InlineData("""{ }""", 0f)]
    public void AClipFileWithoutALength_EndsAtItsLastEventOrFrame(string text, float length)
    {
        var clip = AnimationClip.FromJson(Encoding.UTF8.GetBytes(text), "Short", new BuiltinAssetResolver());

        Assert.Equal(length, clip.Length);
    }

    [Fact]
    public void AClipFile_LoadsByPath_WithItsEventsInTimeOrder()
    {
        var clip = BuiltinResources.Load<AnimationClip>("Anim/Put")!;

        Assert.Equal("Put", clip.Name);
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.Loop);
        Assert.Equal([new AnimationEvent(0f, "Said", "go"), new AnimationEvent(0.5f, "End")], clip.Events);
    }

    [Fact]
    public void AControllerFile_LoadsItsClipsAndBehaviours_AndRunsInAScene()
    {
        // `Put` is the default state although it is listed second, which shows that `defaultState`
        // is honoured over file order.
        _game.Write("Resources/Anim/Hand.controller.json", """
            { "defaultState": "Put",
              "states": [
                { "name": "Idle", "clip": "Anim/Idle",
                  "behaviours": [ { "type": "StateRecorder", "fields": { "tag": "idle", "note": { "asset": "Anim/Note" } } } ] },
                { "name": "Put", "clip": "Anim/Put" } ],
              "transitions": [ { "from": "Put", "to": "Idle", "exitTime": 1 } ] }
            """);
        _game.WriteScene("Hand", """
            { "objects": [ { "name": "Hand", "components": [
                { "type": "EventRecorder" },
                { "type": "Animator", "fields": { "controller": { "asset": "Anim/Hand", "kind": "AnimatorController" } } } ] } ] }
            """);
        SceneLoader.GameFolder = _game.Root;

        SceneLoader.LoadNow("Hand");
        var hand = SceneObject.Find("Hand")!;
        // Two ticks of 0.25 s reach the 0.5 s length of `Put`, a normalized time of 1. That fires
        // `End` and satisfies the exit time, so the same tick enters `Idle`.
        Loop.Tick(0.25f);
        Loop.Tick(0.25f);

        var animator = hand.GetComponent<Animator>()!;
        Assert.Same(BuiltinResources.Load<AnimationClip>("Anim/Put"), animator.Controller!.DefaultState.Clip);
        Assert.Equal(["1:Said(go)", "2:End"], hand.GetComponent<EventRecorder>()!.Seen);
        // The behaviour of `Idle` is enabled along with the animator, before its state is entered;
        // `hello` is the text of the referenced note.
        Assert.Equal(["idle.enable(hello)", "idle.enter(Idle)"], StateRecorder.Log);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void AControllerState_WhoseClipIsMissing_IsAnEmptyState_AndTheLoadWarns()
    {
        // With no `defaultState` given, the only state serves as the default.
        _game.Write("Resources/Anim/Lost.controller.json", """{ "states": [ { "name": "A", "clip": "Anim/Missing" } ] }""");

        var controller = BuiltinResources.Load<AnimatorController>("Anim/Lost")!;

        Assert.Null(controller.DefaultState.Clip);
        Assert.Contains(LogLines, l => l == "Warning: Lost:1: AnimationClip 'Anim/Missing' not found; left empty");
    }

    [Fact]
    public void AControllerFromABundle_PlaysTheBundlesClip_FiringItsEventsEveryLoop()
    {
        var ui = AssetBundle.LoadFromMemory(BundleFiles.Ui().ToArray());
        var face = new SceneObject("Face");
        // The object stays inactive until the controller is assigned, so that the animator is
        // first enabled with its controller in place.
        face.SetActive(false);
        var recorder = face.AddComponent<EventRecorder>();
        face.AddComponent<Animator>().Controller = ui.LoadAsset<AnimatorController>("face");
        face.SetActive(true);

        for (int i = 0; i < 8; i++) Loop.Tick(0.25f);   // "blink" loops every second, its event at 0.5 s

        // A tick covers its start time but not its end while the clip goes on. Tick 2 covers
        // [0.25, 0.5) and misses the event; tick 3 covers [0.5, 0.75) and fires it, and tick 7
        // does the same one loop later.
        Assert.Equal(["3:Blink", "7:Blink"], recorder.Seen);
    }

    [Fact]
    public void ALegacyAnimation_AuthoredInAScene_PlaysItsDefaultClip()
    {
        _game.WriteScene("Legacy", """
            { "objects": [ { "name": "Hand", "components": [
                { "type": "EventRecorder" },
                { "type": "Animation", "fields": { "clip": { "asset": "Anim/Put", "kind": "AnimationClip" },
                                                   "clips": [ { "asset": "Anim/Idle" } ] } } ] } ] }
            """);
        SceneLoader.GameFolder = _game.Root;

        SceneLoader.LoadNow("Legacy");
        var hand = SceneObject.Find("Hand")!;
        // One tick longer than the whole clip must still deliver both events, in order, hence the
        // two entries for tick 1.
        Loop.Tick(1f);

        var animation = hand.GetComponent<AnimationComponent>()!;
        // The default clip counts along with the one in `clips`.
        Assert.Equal(2, animation.GetClipCount());
        Assert.Equal(["1:Said(go)", "1:End"], hand.GetComponent<EventRecorder>()!.Seen);
    }
}
