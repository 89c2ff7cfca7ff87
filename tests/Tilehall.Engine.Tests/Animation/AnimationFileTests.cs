using System.Text;
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;
using AnimationComponent = Tilehall.Engine.Animation.Animation;

namespace Tilehall.Engine.Tests.Animation;

public sealed class AnimationFileTests : EngineTest
{
    private readonly TempGameFolder _game = new();

    public AnimationFileTests()
    {
        BuiltinResources.Root = _game.Resources;
        TypeResolver.RegisterGameAssembly(typeof(AnimationFileTests).Assembly);
        _game.Write("Resources/Anim/Put.anim.json", """
            { "length": 0.5, "events": [ { "time": 0.5, "function": "End" }, { "time": 0, "function": "Said", "string": "go" } ] }
            """);
        _game.Write("Resources/Anim/Idle.anim.json", """{ "length": 1, "loop": true }""");
    }

    public override void Dispose()
    {
        BuiltinResources.Root = null;
        _game.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AClipFileWithoutALength_EndsAtItsLastEvent()
    {
        var clip = AnimationClipData.FromJson(Encoding.UTF8.GetBytes("""{ "events": [ { "time": 0.75, "function": "End" } ] }"""), "Short.anim.json");

        Assert.Equal(0.75f, clip.Length);
    }

    [Fact]
    public void AClipFile_LoadsByPath_WithItsEventsInTimeOrder()
    {
        var clip = BuiltinResources.Load<AnimationClipData>("Anim/Put")!;

        Assert.Equal("Put", clip.Name);
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.Loop);
        Assert.Equal([new ClipEvent(0f, "Said", "go"), new ClipEvent(0.5f, "End")], clip.Events);
    }

    [Fact]
    public void AControllerFile_LoadsItsClipsAndBehaviours_AndRunsInAScene()
    {
        _game.Write("Resources/Anim/Hand.controller.json", """
            { "defaultState": "Put",
              "states": [
                { "name": "Idle", "clip": "Anim/Idle",
                  "behaviours": [ { "type": "StateRecorder", "fields": { "tag": "idle" } } ] },
                { "name": "Put", "clip": "Anim/Put" } ],
              "transitions": [ { "from": "Put", "to": "Idle", "exitTime": 1 } ] }
            """);
        _game.WriteScene("Hand", """
            { "objects": [ { "name": "Hand", "components": [
                { "type": "EventRecorder" },
                { "type": "Animator", "fields": { "controller": { "asset": "Anim/Hand", "kind": "AnimatorControllerData" } } } ] } ] }
            """);
        SceneLoader.GameFolder = _game.Root;
        StateRecorder.Log.Clear();

        SceneLoader.LoadNow("Hand");
        var hand = SceneObject.Find("Hand")!;
        Loop.Tick(0.25f);
        Loop.Tick(0.25f);

        Assert.Equal(["1:Said(go)", "2:End"], hand.GetComponent<EventRecorder>()!.Seen);
        Assert.Equal(["idle.enable", "idle.enter(Idle)"], StateRecorder.Log);
        Assert.Equal("Idle", hand.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void ALegacyAnimation_AuthoredInAScene_PlaysItsDefaultClip()
    {
        _game.WriteScene("Legacy", """
            { "objects": [ { "name": "Hand", "components": [
                { "type": "EventRecorder" },
                { "type": "Animation", "fields": { "clip": { "asset": "Anim/Put", "kind": "AnimationClipData" },
                                                   "clips": [ { "asset": "Anim/Idle", "kind": "AnimationClipData" } ] } } ] } ] }
            """);
        SceneLoader.GameFolder = _game.Root;

        SceneLoader.LoadNow("Legacy");
        var hand = SceneObject.Find("Hand")!;
        Loop.Tick(1f);

        var animation = hand.GetComponent<AnimationComponent>()!;
        Assert.Equal(2, animation.GetClipCount());
        Assert.Equal(["1:Said(go)", "1:End"], hand.GetComponent<EventRecorder>()!.Seen);
    }

    public static TheoryData<string, string> BadClips => new()
    {
        { "{ \"length\": -1 }", "Bad.anim.json:1: \"length\" must be a number from 0 to 86400, found -1" },
        { "{ \"length\": 1,\n  \"events\": [ { \"time\": 2, \"function\": \"End\" } ] }", "Bad.anim.json:2: \"time\" must be a number from 0 to 1, found 2" },
        { "{ \"length\": 1, \"events\": [ { \"time\": 0 } ] }", "Bad.anim.json:1: \"function\" is missing" },
        { "{ \"length\": 1, \"speed\": 2 }", "Bad.anim.json:1: unknown key \"speed\" (expected \"name\", \"length\", \"loop\", \"events\")" },
        { "{ \"length\": 1, \"loop\": \"yes\" }", "Bad.anim.json:1: \"loop\" must be a boolean, found a string" },
        { "[1, 2]", "Bad.anim.json:1: the file must be an object, found a list" },
        { "{ \"length\": ", "Bad.anim.json:1: not valid JSON" },
    };

    [Theory, MemberData(nameof(BadClips))]
    public void ABadClipFile_IsRefused_NamingTheLineAndTheProblem(string text, string expected)
    {
        var ex = Assert.Throws<AnimationAssetException>(() => AnimationClipData.FromJson(Encoding.UTF8.GetBytes(text), "Bad.anim.json"));
        Assert.StartsWith(expected, ex.Message);
    }

    public static TheoryData<string, string> BadControllers => new()
    {
        { """{ "states": [] }""", "a controller needs at least one state" },
        { """{ "states": [ { "name": "A" } ], "transitions": [ { "to": "B", "exitTime": 1 } ] }""", "a transition goes to 'B', which is no state" },
        { """{ "states": [ { "name": "A" } ], "transitions": [ { "from": "C", "to": "A", "exitTime": 1 } ] }""", "a transition leaves 'C', which is no state" },
        { """{ "states": [ { "name": "A" } ], "transitions": [ { "from": "*", "to": "A" } ] }""", "the transition to 'A' needs a trigger or an exit time" },
        { """{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "state name 'A' is taken" },
        { """{ "states": [ { "name": "*" } ] }""", "state name '*' is taken" },
        { """{ "defaultState": "Z", "states": [ { "name": "A" } ] }""", "the default state 'Z' is no state" },
        { """{ "states": [ { "name": "A", "clip": "Anim/Missing" } ] }""", "state 'A': clip 'Anim/Missing' not found in the built-in resources" },
        { """{ "states": [ { "name": "A", "behaviours": [ { "type": "EventRecorder" } ] } ] }""", "'EventRecorder' is no state machine behaviour class that can be made" },
        { """{ "states": [ { "name": "A", "behaviours": [ { "type": "StateRecorder", "fields": { "colour": 1 } } ] } ] }""", "unknown field 'colour' of StateRecorder" },
        { """{ "states": [ { "name": "A", "behaviours": [ { "type": "StateRecorder", "fields": { "tag": 1 } } ] } ] }""", "StateRecorder.tag: expects a string, found a number" },
    };

    [Theory, MemberData(nameof(BadControllers))]
    public void ABadControllerFile_IsRefused_WithTheProblem(string text, string problem)
    {
        var ex = Assert.Throws<AnimationAssetException>(() => AnimatorControllerData.FromJson(Encoding.UTF8.GetBytes(text), "Bad.controller.json"));
        Assert.Equal(problem, ex.Problem);
        Assert.StartsWith("Bad.controller.json:1: ", ex.Message);
    }
}
