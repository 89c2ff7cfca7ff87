/*
 * Prepares the Lua modules, a follow-up scene and the probes that script_host.lua needs, then runs
 * it and checks what its environment reset leaves behind. The probes do what the script can't do
 * alone: pause the application, feed pointer input, build animators and count movies. The script
 * hands a parameter over through the reset; the scene SurfaceNext, with a component bound to
 * test.Next, prints it, and the test looks for that line after a few more engine frames.
 */
using System.Numerics;
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Gestures;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Platform;
using Tilehall.Engine.Scene;
using AnimationComponent = Tilehall.Engine.Animation.Animation;

namespace Tilehall.Host.Tests.Surface;

/// <summary>script_host.lua: the environment component, Common, script-bound components and the extension operations.</summary>
public sealed class ScriptHostSurfaceTests : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly SurfaceScript _script;
    private readonly float _interval = CSLuaEnvComponent.gcInterval;

    public ScriptHostSurfaceTests()
    {
        // Created here because a field initializer cannot refer to another instance field, and the
        // game must read its input from _input.
        _script = new SurfaceScript(_input);
        var game = _script.Game;
        game.WriteModule("test.Base", """return class("test.Base")""");
        game.WriteModule("test.Counter", """
            local Counter = class("test.Counter", require("test.Base"))
            function Counter:ctor() self.awakes, self.starts, self.updates = 0, 0, 0 end
            function Counter:Awake() self.awakes = self.awakes + 1 end
            function Counter:Start() self.starts = self.starts + 1 end
            function Counter:Update() self.updates = self.updates + 1 end
            function Counter:OnApplicationPause(paused) self.paused = paused end
            return Counter
            """);
        game.WriteModule("test.Hand", """local Hand = class("test.Hand") Hand.CompName = "LuaHandComponent" return Hand""");
        game.WriteModule("test.Touch", """local Touch = class("test.Touch") Touch.CompName = "LuaInputGestureComponent" return Touch""");
        // The counter and the list are Lua globals, so test code outside the module can read them.
        // Each instance takes the next number as its id: if the first one leaves Idle on layer 0,
        // the list gets "1:Idle:0".
        game.WriteModule("test.HandState", """
            local HandState = class("test.HandState")
            made = 0
            exits = {}
            function HandState:ctor() made = made + 1 self.id = made end
            function HandState:OnStateExit(animator, info, layer) exits[#exits + 1] = self.id .. ":" .. info.Name .. ":" .. layer end
            return HandState
            """);
        // Prints the parameter as seen from the new scene; the final assertions look for this text
        // in the game's output.
        game.WriteModule("test.Next", """
            local Next = class("test.Next")
            function Next:Awake() print("next sees " .. tostring(CSLuaEnvComponent.Create().param)) end
            return Next
            """);
        game.WriteScene("SurfaceNext", """
            { "objects": [ { "name": "TSR", "children": [
              { "name": "Game", "components": [ { "type": "LuaComponent", "fields": { "luaScriptName": "test.Next" } } ] } ] } ] }
            """);
        File.WriteAllBytes(Path.Combine(game.Resources, "intro.mp4"), [0]);
        // PlayCount is a static running total, so the probe reports the difference: 3 before and 4
        // now gives 1.
        int moviesBefore = FullScreenMovie.PlayCount;

        // Only the exact text "true" pauses; any other argument resumes.
        _script.Probe("pause", paused => { Application.SetPaused(paused == "true"); return null; });
        _script.Probe("movies", _ => FullScreenMovie.PlayCount - moviesBefore);
        _script.Probe("clip", name =>
        {
            var animation = game.Tsr.FindChild("Animated")!.GetComponent<AnimationComponent>()!;
            animation.AddClip(new AnimationClip(0.5f, false, name: name!), name!);
            return null;
        });
        // Reuses the Animation on Hand if there is one, so the probe can be called repeatedly. The
        // clip's single event sits at time 0 and carries the name the script passed.
        _script.Probe("animate", receiver =>
        {
            var hand = game.Tsr.FindChild("Hand")!;
            var animation = hand.GetComponent<AnimationComponent>() ?? hand.AddComponent<AnimationComponent>();
            animation.AddClip(new AnimationClip(1f, false, events: [new AnimationEvent(0f, receiver!)], name: "Events"), "Events");
            animation.Play("Events");
            return null;
        });
        _script.Probe("gestures", _ =>
        {
            var table = new SceneObject("Table");
            table.AddComponent<TapRecognizer>();
            table.AddComponent<FingerDownDetector>();
            table.AddComponent<FingerUpDetector>();
            table.AddComponent<FingerMotionDetector>();
            table.AddComponent<FingerHoverDetector>();
            return table;
        });
        // Takes "word x y". "hover 10 20" moves the pointer to (10, 20) for one frame; any other
        // first word also presses there in that frame and releases in the next.
        _script.Probe("input", command =>
        {
            var words = command!.Split(' ');
            var at = new Vector2(float.Parse(words[1]), float.Parse(words[2]));
            if (words[0] == "hover") _input.MovePointer(at).NextFrame();
            else _input.MovePointer(at).PressPointer().NextFrame().ReleasePointer().NextFrame();
            return null;
        });
        // The object stays inactive until its controller is set, so the animator becomes active
        // with its states already in place. Firing the "put" trigger leaves Idle, which carries
        // the Lua behaviour, for Put, which has none.
        _script.Probe("statehand", script =>
        {
            var idle = new AnimatorState("Idle", behaviours: [() => new LuaStateMachineComp { luaScriptName = script! }]);
            var o = new SceneObject("StateHand");
            o.SetParent(game.Tsr);
            o.SetActive(false);
            var animator = o.AddComponent<Animator>();
            animator.Controller = new AnimatorController([idle, new AnimatorState("Put")],
                [new AnimatorTransition("Idle", "Put", Trigger: "put")], name: "Hand");
            o.SetActive(true);
            return animator;
        });
    }

    public void Dispose()
    {
        // The interval is static and scripts can write it, so the value read before the test is
        // put back.
        CSLuaEnvComponent.gcInterval = _interval;
        FingerGestures.GlobalTouchFilter = null;   // a script that failed half-way may have left its filter set
        _script.Dispose();
    }

    [Fact]
    public void TheScriptHostClasses_WorkFromScripts_AndTheResetHandsItsParameterToTheNextScripts()
    {
        // Taken before the run, because the script replaces the environment and the old one is
        // needed for comparison.
        var before = CSLuaBridge.luaEnv;
        _script.Run("script_host.lua");

        // Lets the engine loop go on after the script has finished, before the new environment and
        // scene are examined.
        _script.Game.Tick(2);

        Assert.NotSame(before, CSLuaBridge.luaEnv);
        Assert.Contains("next sees handed over", _script.Game.Printed);
        // A missing object, component or script object each yields null here, so every one of them
        // ends as a failed assertion and not as an exception.
        Assert.NotNull(SceneObject.Find("Game")?.GetComponent<LuaComponent>()?.luaScriptObj);
    }
}
