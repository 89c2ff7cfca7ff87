/*
 * Drives the gesture detectors through a real engine loop fed by scripted pointer input, then
 * checks which events come out and in which frame. A test first queues frames on `_input`, each
 * closed by `NextFrame`, and then ticks `_loop`, which takes in one queued frame per tick. Most
 * checks read a `GestureLog`, whose entries have the form "frame:event", so an expected "8:up"
 * means the eighth tick. The touch filter and the error event are static, so they have to be
 * released after each test.
 */
using System.Numerics;
using Tilehall.Engine.Gestures;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Tests.Gestures;

public sealed class GestureTests : IDisposable
{
    private const float Step = 1f / 60;
    /// <summary>
    /// Must be handed to the loop on construction; frames queued later are still picked up, because
    /// the loop polls this same object.
    /// </summary>
    private readonly ScriptedInputSource _input = new();
    private readonly EngineLoop _loop;
    /// <summary>
    /// Exceptions reported through `UnhandledError` are only gathered here, so a test that cares
    /// has to assert on the list itself.
    /// </summary>
    private readonly List<Exception> _errors = new();

    public GestureTests()
    {
        EngineLog.Console = null;
        _loop = new EngineLoop(new EngineOptions { Input = _input });
        EngineLoop.UnhandledError += _errors.Add;
    }

    /// <summary>
    /// Both members are static: a handler or filter left behind would act on the loops of later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.UnhandledError -= _errors.Add;
        FingerGestures.GlobalTouchFilter = null;
    }

    /// <summary>Presses at (100, 100), holds for <paramref name="heldFrames"/> frames while moving right by <paramref name="travel"/> pixels in even steps, releases.</summary>
    private void Touch(int heldFrames, float travel)
    {
        // The press takes a frame of its own, so a touch spans `heldFrames` + 2 frames. With 6
        // held frames the finger goes down in frame 1, stays down through frame 7 and comes up in
        // frame 8.
        _input.MovePointer(new Vector2(100, 100)).PressPointer().NextFrame();
        for (int i = 1; i <= heldFrames; i++) _input.MovePointer(new Vector2(100 + travel * i / heldFrames, 100)).NextFrame();
        _input.ReleasePointer().NextFrame();
        // One tick more than was queued, so that anything raised after the release frame would
        // also be logged.
        Run(heldFrames + 3);
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) _loop.Tick(Step);
    }

    [Theory]
    [InlineData(1, 0f, true)]            // a quick press and release
    [InlineData(20, 0f, true)]           // a third of a second, still within the time limit
    [InlineData(20, 9f, true)]           // a little wobble, within the distance limit
    [InlineData(40, 0f, false)]          // held too long
    [InlineData(10, 60f, false)]         // a drag
    public void ATap_IsRecognized_OnlyWithinItsTimeAndDistanceLimits(int heldFrames, float travel, bool isTap)
    {
        var log = new GestureLog();

        Touch(heldFrames, travel);

        Assert.Equal(isTap ? 1 : 0, log.Only("tap").Count());
        Assert.Single(log.Only("down"));
        Assert.Single(log.Only("up"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void MotionPhases_TellMovingRunsFromStationaryOnes()
    {
        var log = new GestureLog();
        _input.MovePointer(new Vector2(10, 10)).PressPointer().NextFrame()      // 1: down, still run starts
              .NextFrame()                                                       // 2: still
              .MovePointer(new Vector2(20, 10)).NextFrame()                      // 3: moved
              .MovePointer(new Vector2(30, 10)).NextFrame()                      // 4: moved
              .NextFrame()                                                       // 5: still again
              .ReleasePointer().NextFrame();                                     // 6: up ends the run
        Run(7);

        // When the finger changes between resting and moving, the old run ends and the new one
        // starts in the same frame, the end first; frames 3 and 5 therefore give two entries each.
        Assert.Equal(
            ["1:still.Started", "2:still.Updated", "3:still.Ended", "3:move.Started", "4:move.Updated", "5:move.Ended", "5:still.Started", "6:still.Ended"],
            log.Seen.Where(s => s.Contains("still") || s.Contains("move")));
    }

    [Fact]
    public void OneHandlerForBothMotionEvents_GetsBothPhases()
    {
        var log = new GestureLog();
        var phases = new List<string>();
        Action<FingerMotionEvent> both = e => phases.Add(e.Phase.ToString());
        log.Motion.OnFingerMove += both;
        log.Motion.OnFingerStationary += both;

        // The pointer is at x = 100, 120, 140 and then released: still starts; still ends and move
        // starts; move updates; move ends. That makes the five phases below.
        Touch(2, 40f);

        Assert.Equal(["Started", "Ended", "Started", "Updated", "Ended"], phases);
    }

    [Fact]
    public void DownAndUp_CarryPositionAndTimeHeld()
    {
        var log = new GestureLog();
        var held = new List<float>();
        // The log's detectors sit on one scene object, so the up detector can be reached through
        // the tap recognizer.
        log.Tap.SceneObject.GetComponent<FingerUpDetector>()!.OnFingerUp += e => held.Add(e.TimeHeldDown);

        Touch(6, 0f);

        Assert.Equal("1:down@100,100", log.Only("down").Single());
        Assert.Equal("8:up", log.Only("up").Single());
        // Down in frame 1 and up in frame 8 are 7 steps apart; the comparison is to 4 decimals
        // because the time is a sum of floats.
        Assert.Equal(7 * Step, Assert.Single(held), 4);
    }

    [Fact]
    public void Hovering_StartsWhenTheIdlePointerMoves_AndEndsWhenItPresses()
    {
        var log = new GestureLog();
        _input.MovePointer(new Vector2(5, 5)).NextFrame()
              .MovePointer(new Vector2(6, 5)).NextFrame()
              .PressPointer().NextFrame()
              .ReleasePointer().NextFrame();
        Run(4);

        // Frame 1 only shows where the pointer is; it moves in frame 2.
        Assert.Equal(["2:hover.Enter", "3:hover.Exit"], log.Only("hover"));
    }

    [Fact]
    public void TheGlobalTouchFilter_IsAskedOncePerTouch_AndHidesTheTouchesItRefuses()
    {
        var log = new GestureLog();
        var asked = new List<string>();
        // Refuses touches that begin at x = 50 or less and notes each question it is asked.
        FingerGestures.GlobalTouchFilter = (finger, position) =>
        {
            asked.Add($"{finger}@{position.X}");
            return position.X > 50;
        };

        // This touch moves from x = 10 to x = 20 while down. A filter asked per frame would also
        // log "0@20".
        _input.MovePointer(new Vector2(10, 100)).PressPointer().NextFrame().MovePointer(new Vector2(20, 100)).NextFrame().ReleasePointer().NextFrame();
        _input.MovePointer(new Vector2(100, 100)).PressPointer().NextFrame().ReleasePointer().NextFrame();
        Run(6);

        Assert.Equal(["0@10", "0@100"], asked);
        // The refused touch fills frames 1 to 3, so the first event comes from the press in frame
        // 4. Still, move and hover entries are left out because they say nothing about the filter.
        Assert.Equal(["4:down@100,100", "5:tap@100,100", "5:up"], log.Seen.Where(s => !s.Contains("still") && !s.Contains("move") && !s.Contains("hover")));
    }

    [Fact]
    public void AFingerRaisingEventsEveryFrame_DoesNotAllocate_AfterWarmUp()
    {
        var o = new Tilehall.Engine.Scene.SceneObject("Pad");
        int events = 0;
        var motion = o.AddComponent<FingerMotionDetector>();
        motion.OnFingerStationary += _ => events++;
        motion.OnFingerMove += _ => events++;
        o.AddComponent<FingerDownDetector>().OnFingerDown += _ => events++;
        o.AddComponent<FingerUpDetector>().OnFingerUp += _ => events++;
        o.AddComponent<TapRecognizer>().OnGesture += _ => events++;
        o.AddComponent<FingerHoverDetector>().OnFingerHover += _ => events++;
        // Both rounds are queued before measuring, so the cost of building the script is not
        // counted. A round is 1 press + 100 held + 1 release + 20 idle = 122 frames, which the two
        // `Run` calls must match.
        for (int round = 0; round < 2; round++)
        {
            _input.MovePointer(new Vector2(1, 1)).PressPointer().NextFrame();
            // x alternates between 1 and 2, so the finger moves in nearly every held frame without
            // travelling.
            for (int i = 0; i < 100; i++) _input.MovePointer(new Vector2(1 + i % 2, 1)).NextFrame();
            _input.ReleasePointer().NextFrame();
            for (int i = 0; i < 20; i++) _input.MovePointer(new Vector2(i, 5)).NextFrame();
        }
        Run(122);                                  // warm-up: one whole round
        // The scripted source itself builds nothing while polling queued frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(122);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: with no events raised, zero allocation would prove
        // nothing. The count covers both rounds.
        Assert.True(events > 200, $"{events} events");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ADisabledDetector_RaisesNothing()
    {
        var log = new GestureLog();
        log.Tap.Enabled = false;

        // One held frame without travel is a tap in the theory above, so only the disabled
        // recognizer explains its absence; the down detector beside it keeps working.
        Touch(1, 0f);

        Assert.Empty(log.Only("tap"));
        Assert.Single(log.Only("down"));
    }
}
