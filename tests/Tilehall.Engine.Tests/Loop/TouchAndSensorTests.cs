/*
 * Checks how scripted touches, acceleration and wheel input show up in the static `Input` class,
 * frame by frame. Each test queues its frames first, builds a loop over that source and then reads
 * the state after every tick.
 */
using System.Numerics;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Loop;

public sealed class TouchAndSensorTests : EngineTest
{
    [Fact]
    public void Touches_GoThroughBeganMovedStationaryEnded_AndAnEndedTouchIsListedOnce()
    {
        var input = new ScriptedInputSource()
            .Touch(3, new Vector2(10, 10)).NextFrame()
            .Touch(3, new Vector2(15, 12)).Touch(4, new Vector2(50, 50)).NextFrame()
            .NextFrame()
            .EndTouch(3).NextFrame()
            .EndTouch(4).NextFrame();
        var loop = new EngineLoop(new EngineOptions { Input = input });
        var seen = new List<string>();
        // Five scripted frames and one more, which shows that an ended touch is gone from the
        // list.
        for (int i = 0; i < 6; i++)
        {
            loop.Tick(0.1f);
            var frame = new List<string>();
            for (int t = 0; t < Engine.Input.Input.TouchCount; t++)
            {
                var touch = Engine.Input.Input.GetTouch(t);
                frame.Add($"{touch.FingerId}:{touch.Phase}{(touch.Phase == TouchPhase.Moved ? touch.DeltaPosition.ToString() : "")}");
            }
            seen.Add(string.Join(" ", frame));
        }
        // Finger 3 goes from (10, 10) to (15, 12), hence the delta <5, 2>. In frame 4 it comes
        // after finger 4, because ended touches are listed behind the live ones; an index from
        // `GetTouch` therefore does not identify a finger across frames.
        Assert.Equal(["3:Began", "3:Moved<5, 2> 4:Began", "3:Stationary 4:Stationary", "4:Stationary 3:Ended", "4:Ended", ""], seen);
        // No touch is left, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.Input.GetTouch(0));
    }

    [Fact]
    public void Acceleration_AndWheel_ComeFromTheSource_TheWheelForOneFrameOnly()
    {
        var input = new ScriptedInputSource().Accelerate(new Vector3(0, 0, -3)).Scroll(new Vector2(0, 2)).NextFrame().NextFrame();
        var loop = new EngineLoop(new EngineOptions { Input = input });
        loop.Tick(0.1f);
        Assert.Equal(new Vector3(0, 0, -3), Engine.Input.Input.Acceleration);
        Assert.Equal(new Vector2(0, 2), Engine.Input.Input.ScrollDelta);
        loop.Tick(0.1f);
        // Acceleration is a state and keeps its last value, whereas the wheel is a movement and
        // falls back to zero.
        Assert.Equal(new Vector3(0, 0, -3), Engine.Input.Input.Acceleration);
        Assert.Equal(Vector2.Zero, Engine.Input.Input.ScrollDelta);
    }

    [Theory]
    [InlineData(KeyCode.BackQuote, 96)]
    [InlineData(KeyCode.Escape, 27)]
    [InlineData(KeyCode.A, 97)]
    [InlineData(KeyCode.F12, 293)]
    public void KeyCodes_HaveTheClassicNumbers_SoScenesMayGiveKeysAsNumbers(KeyCode key, int code) => Assert.Equal(code, (int)key);
}
