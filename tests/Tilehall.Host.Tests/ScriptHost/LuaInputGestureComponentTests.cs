/*
 * Feeds scripted pointer input through the engine's finger detectors and checks what
 * LuaInputGestureComponent passes on to Lua. The module written by the constructor stores
 * functions in the component's fields, and these append notes to the global `calls`. Table builds
 * an object with detectors and attaches the script; a first tick must then pass so that the
 * component subscribes before input is queued. Tests queue frames on _input, tick as many times,
 * and read the notes with Calls.
 */
using System.Numerics;
using Tilehall.Engine.Gestures;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.ScriptHost;

public sealed class LuaInputGestureComponentTests : IDisposable
{
    private readonly ScriptedInputSource _input = new();
    private readonly ScriptGame _game;
    private readonly EngineLogCapture _log = new();

    public LuaInputGestureComponentTests()
    {
        // Created here because a field initializer cannot read the instance field _input.
        _game = new ScriptGame(input: _input);
        // Move and stationary share one function, so their notes differ only by phase number and a
        // test sees them as one sequence. The tap note carries its position, which tells one press
        // from another.
        _game.WriteModule("test.Touch", """
            local Touch = class("test.Touch")
            Touch.CompName = "LuaInputGestureComponent"
            calls = {}
            local function note(what) calls[#calls + 1] = what end
            function Touch:Awake()
                touch = self.csComp
                local function motion(e) note("motion." .. e.Phase) end
                touch.OnFingerMove = motion
                touch.OnFingerStationary = motion
                touch.OnFingerClick = function(g) note(string.format("tap@%g,%g", g.Position.X, g.Position.Y)) end
                touch.OnFingerDown = function(e) note("down") end
                touch.OnFingerUp = function(e) note("up") end
                touch.OnFingerHover = function(e) note("hover." .. e.Phase) end
            end
            function Touch:Start() note("start") end
            return Touch
            """);
    }

    public void Dispose()
    {
        _game.Lua("touch = nil");
        _log.Dispose();
        _game.Dispose();
    }

    private string Calls() => _game.Lua("local s = table.concat(calls, ','); calls = {}; return s")!;

    /// <summary>
    /// The tap recognizer is present in both variants; passing false leaves out the four detectors,
    /// so four of the component's subscriptions find nothing.
    /// </summary>
    private LuaInputGestureComponent Table(bool withAllDetectors = true)
    {
        var o = new SceneObject("Table");
        o.AddComponent<TapRecognizer>();
        if (withAllDetectors)
        {
            o.AddComponent<FingerDownDetector>();
            o.AddComponent<FingerUpDetector>();
            o.AddComponent<FingerMotionDetector>();
            o.AddComponent<FingerHoverDetector>();
        }
        o.AddComponentLua("test.Touch");
        return o.GetComponent<LuaInputGestureComponent>()!;
    }

    [Fact]
    public void FingerEvents_ReachTheScript_OneCallableTakingBothMotionPhases()
    {
        Table();
        _game.Tick();                                    // first frame: subscriptions, then the script's Start
        Assert.Equal("start", Calls());

        // Three queued frames match the three ticks below. The press gives down and motion.0, as
        // the finger rests; the move to x = 45 ends that with motion.2 and starts moving with
        // another motion.0; the release gives the tap, up and the last motion.2. The tap reports
        // the release position, 45,30, and is still recognized after the small move.
        _input.MovePointer(new Vector2(40, 30)).PressPointer().NextFrame()
              .MovePointer(new Vector2(45, 30)).NextFrame()
              .ReleasePointer().NextFrame();
        _game.Tick(3);

        // Phases are integers: Started 0, Updated 1, Ended 2.
        Assert.Equal("down,motion.0,motion.2,motion.0,tap@45,30,up,motion.2", Calls());
    }

    [Fact]
    public void AfterDispose_TheHandlersRunButReachNothing()
    {
        var component = Table();
        _game.Tick();
        // Discards the "start" note so that the empty result below speaks only of what follows
        // Dispose.
        Calls();

        // The detectors stay on the object and still see the press and release; only the
        // component's link to the script is cut, as the null field shows.
        component.Dispose();
        _input.MovePointer(new Vector2(1, 1)).PressPointer().NextFrame().ReleasePointer().NextFrame();
        _game.Tick(2);

        Assert.Equal("", Calls());
        Assert.Null(component.OnFingerMove);
    }

    [Fact]
    public void AMissingDetector_IsLogged_AndTheOthersStillForward()
    {
        Table(withAllDetectors: false);
        _game.Tick();
        _input.MovePointer(new Vector2(7, 8)).PressPointer().NextFrame().ReleasePointer().NextFrame();
        _game.Tick(2);

        Assert.Equal("start,tap@7,8", Calls());
        // Drops the first 17 characters of each error message so that the comparison starts at the
        // component's own text. The list is compared in order, so the four detectors must be
        // reported in the sequence given below.
        var errors = _log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Message[17..]).ToList();
        Assert.Equal(
            new[] { "FingerDownDetector", "FingerUpDetector", "FingerMotionDetector", "FingerHoverDetector" }
                .Select(d => $"[LuaInputGestureComponent]'Table' has no {d}: its events do not reach the script"),
            errors);
    }

    [Fact]
    public void TheGlobalTouchFilter_CanBeAScriptFunction()
    {
        Table();
        // The filter decides per press: at x = 50 it returns false and that press leaves no notes,
        // not even a tap, while x = 150 passes and gives the full sequence. Two presses of two
        // frames each need the four ticks below.
        _game.Lua("Engine.FingerGestures.GlobalTouchFilter = function(finger, position) return position.X > 100 end");
        try
        {
            _game.Tick();
            Calls();
            _input.MovePointer(new Vector2(50, 0)).PressPointer().NextFrame().ReleasePointer().NextFrame()
                  .MovePointer(new Vector2(150, 0)).PressPointer().NextFrame().ReleasePointer().NextFrame();
            _game.Tick(4);

            Assert.Equal("down,motion.0,tap@150,0,up,motion.2", Calls());
        }
        finally
        {
            // The filter is static and would outlive this test, still pointing at a Lua function,
            // so it is cleared while the environment is running.
            _game.Lua("Engine.FingerGestures.GlobalTouchFilter = nil");
        }
    }
}
