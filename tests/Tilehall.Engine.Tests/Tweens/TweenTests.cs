/*
 * Checks the tween system by running the loop in fixed steps and looking at the animated values,
 * the callbacks and Tween.PlayingCount. A tween is created by a static call such as Tween.Move,
 * set up by chained calls, and then advanced by Loop.Tick with no further help from the test.
 * Expected values come from counting frames: at 60 frames a second, 0.1 s is 6 frames. Where an
 * end is checked, the tests run some frames more than needed, so that float rounding in the summed
 * time cannot decide the result.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;
using Tilehall.Engine.Tweens;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.Tweens;

public sealed class TweenTests : EngineTest
{
    private const float Step = 1f / 60;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.Tick(Step);
    }

    /// <summary>
    /// A Vector2 value such as Zero cannot be a default argument, so null stands for it.
    /// </summary>
    private static LayoutRect NewRect(string name = "tile", Vector2? at = null)
    {
        var rect = new SceneObject(name).AddComponent<LayoutRect>();
        rect.AnchoredPosition = at ?? Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Values at half time, which tell the curves apart where their ends agree. OutCubic, for
    /// example, gives 1 - 0.5^3 = 0.875. OutBack lies above 1 because it passes its target before
    /// settling on it.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f }, { Ease.OutBack, 1.0876975f },
    };

    [Theory, MemberData(nameof(Midpoints))]
    public void EveryEase_RunsFrom0To1_ThroughItsMidpoint(Ease ease, float middle)
    {
        // The last argument is the number of decimal places compared, which leaves room for float
        // error.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1), 5);
        Assert.Equal(middle, EaseCurves.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 7), 5);       // past the end: held at the end
    }

    [Fact]
    public void AMove_EasesTheAnchoredPosition_ToItsEnd_ThenCallsBackOnce()
    {
        var rect = NewRect(at: new Vector2(100, 0));
        int done = 0;
        var tween = Tween.Move(rect, new Vector2(160, 30), 0.2f).SetEase(Ease.Linear).OnComplete(() => done++);
        Frames(6);                                   // 0.1 s: half way
        // Half of the way from 100 to 160 is 130, and from 0 to 30 it is 15.
        Assert.Equal(130f, rect.AnchoredPosition.X, 2);
        Assert.Equal(15f, rect.AnchoredPosition.Y, 2);
        Assert.True(tween.IsPlaying);
        // Makes 13 frames in all, one more than the 12 that 0.2 s takes.
        Frames(7);
        // Compared without tolerance: the tween has to finish exactly on its target, not merely
        // close to it.
        Assert.Equal(new Vector2(160, 30), rect.AnchoredPosition);
        Assert.Equal((1, true, 0), (done, tween.IsDone, Tween.PlayingCount));
        // Further frames must not run the callback a second time.
        Frames(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ADelayedTween_WaitsUntouched_AndStartsFromWhereTheValueIsWhenItBegins()
    {
        var rect = NewRect(at: new Vector2(0, 0));
        Tween.Move(rect, new Vector2(100, 0), 0.1f).SetEase(Ease.Linear).SetDelay(0.1f);
        Frames(3);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        rect.AnchoredPosition = new Vector2(50, 0);   // moved by someone else meanwhile
        Frames(3);                                    // just begun
        // The delay of 0.1 s is over after 6 frames. The move now covers the 50 units left in 6
        // frames, about 8.3 per frame, so even one step in it stays below 60. A start value stored
        // at creation would have put it back near 0.
        Assert.InRange(rect.AnchoredPosition.X, 50, 60);
        Frames(9);
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void ScaleColourAndAlpha_ReachTheirValues_OnTransformsAndGraphics()
    {
        var plain = new SceneObject("plain").Transform;
        plain.LocalPosition = new Vector3(1, 2, 5);
        var image = new SceneObject("image").AddComponent<Image>();
        image.Color = new Color32(0, 0, 0, 255);
        var label = new SceneObject("label").AddComponent<Image>();
        label.Color = new Color32(10, 20, 30, 0);
        Tween.Scale(plain, new Vector2(2, 3), 0.1f);
        Tween.Move(plain, new Vector2(7, 8), 0.1f);
        Tween.Color(image, new Color32(200, 100, 50, 128), 0.1f).SetEase(Ease.OutBack);
        Tween.Fade(label, 1, 0.1f);
        Frames(3);
        // At half time OutBack is at about 1.088, so red is near 218, already past its target of
        // 200.
        Assert.InRange(image.Color.R, 1, 254);        // on its way, and an overshoot stays a colour
        Frames(5);
        // The targets have only X and Y, so Z must keep its value: 1 for the scale and 5 for the
        // position.
        Assert.Equal((new Vector3(2, 3, 1), new Vector3(7, 8, 5)), (plain.LocalScale, plain.LocalPosition));
        Assert.Equal(new Color32(200, 100, 50, 128), image.Color);
        // Fade takes alpha from 0 to 1, so 1 becomes 255, and the other three channels stay
        // untouched.
        Assert.Equal(new Color32(10, 20, 30, 255), label.Color);
    }

    [Fact]
    public void ASequence_PlaysAppendedStepsInARow_JoinedOnesTogether_WithItsPausesAndCalls()
    {
        var a = NewRect("a");
        var b = NewRect("b");
        var log = new List<string>();
        // Time times 60, rounded, turns the moment of a call into a frame number.
        void Note(string what) => log.Add($"{what}@{MathF.Round(Time.time * 60)}");
        var sequence = Tween.Sequence()
            .Append(Tween.Move(a, new Vector2(10, 0), 0.1f).OnComplete(() => Note("a")))
            .Join(Tween.Scale(b, new Vector2(2, 2), 0.05f).OnComplete(() => Note("b")))
            .AppendInterval(0.1f)
            .AppendCallback(() => Note("call"))
            .Append(Tween.Move(a, new Vector2(20, 0), 0.1f).OnComplete(() => Note("a2")))
            .OnComplete(() => Note("end"));
        // Move, pause and second move add up to 0.3 s. The joined scale runs beside the first move
        // and is shorter, so it adds nothing.
        Assert.Equal(0.3f, sequence.Duration, 4);
        Frames(6);
        // Both moves act on the same value of the same rect. The later one must neither replace
        // the first when it is created nor touch the position before its turn.
        Assert.Equal(new Vector2(10, 0), a.AnchoredPosition); // the second move of a has not begun
        Frames(20);
        // The scale ends at 0.05 s (frame 3), the first move at 0.1 s (6), the pause at 0.2 s (12)
        // and the second move at 0.3 s (18). The sequence reports its own end after that of its
        // last step.
        Assert.Equal(["b@3", "a@6", "call@12", "a2@18", "end@18"], log);
        Assert.Equal(new Vector2(20, 0), a.AnchoredPosition);
        Assert.True(sequence.IsDone);
    }

    [Fact]
    public void KillingASequence_EndsTheStepsToCome_WithoutTheirCallbacks()
    {
        var a = NewRect("a");
        var calls = 0;
        var sequence = Tween.Sequence()
            .Append(Tween.Move(a, new Vector2(10, 0), 0.1f))
            .AppendCallback(() => calls++)
            .OnComplete(() => calls++);
        Frames(2);
        // Two of the move's six frames have passed, so the kill leaves the rect part of the way,
        // and neither the appended call nor the sequence's own callback may run.
        sequence.Kill();
        Frames(20);
        Assert.Equal((0, 0), (calls, Tween.PlayingCount));
        Assert.True(a.AnchoredPosition.X < 10);
    }

    public static TheoryData<string> Endings => new() { "component destroyed", "object destroyed", "owner of a call destroyed" };

    [Theory, MemberData(nameof(Endings))]
    public void ATweenWhoseTargetIsDestroyed_EndsWithoutItsCallback(string how)
    {
        var image = new SceneObject("tile").AddComponent<Image>();
        int done = 0;
        // A delayed call has no value to animate, so it is given an owner object whose destruction
        // ends it.
        if (how == "owner of a call destroyed") Tween.Call(0.1f, () => done++, image.SceneObject);
        else Tween.Fade(image, 0, 0.1f).OnComplete(() => done++);
        Frames(2);
        // In the first case only the component goes and the object lives on, which must be enough
        // to end the tween. The other two cases destroy the whole object.
        if (how == "component destroyed") EngineObject.DestroyImmediate(image);
        else EngineObject.DestroyImmediate(image.SceneObject);
        Frames(20);
        Assert.Equal((0, 0), (done, Tween.PlayingCount));
    }

    [Fact]
    public void KillAll_OnAnObject_EndsTheTweensOfItsComponents_AndCanJumpToTheirEnds()
    {
        var obj = new SceneObject("tile");
        var rect = obj.AddComponent<LayoutRect>();
        var image = obj.AddComponent<Image>();
        var other = NewRect("other");
        int done = 0;
        Tween.Move(rect, new Vector2(50, 50), 1).OnComplete(() => done++);
        Tween.Fade(image, 0, 1).OnComplete(() => done++);
        Tween.Move(other, new Vector2(9, 9), 1);
        Frames(1);
        // After one frame of a one-second tween the values have hardly moved, so the end values
        // checked next can only come from complete: true. It runs the callbacks too, and the
        // result counts the tweens ended.
        Assert.Equal(2, Tween.KillAll(obj, complete: true));
        Assert.Equal((2, new Vector2(50, 50), (byte)0), (done, rect.AnchoredPosition, image.Color.A));
        Assert.Equal(1, Tween.PlayingCount);
        // The tweens of obj are already gone, so nothing is left to count, and the one on other
        // plays on.
        Assert.Equal(0, Tween.KillAll(obj));
    }

    [Fact]
    public void ANewTweenOfTheSameValue_ReplacesTheRunningOne_OthersPlayOn()
    {
        var rect = NewRect();
        var calls = new List<string>();
        Tween.Move(rect, new Vector2(100, 0), 0.2f).OnComplete(() => calls.Add("first move"));
        Tween.Scale(rect, new Vector2(2, 2), 0.2f).OnComplete(() => calls.Add("scale"));
        Frames(3);
        // Takes over the position from the first move, whose callback is then never called. It
        // ends 6 frames later, at frame 9, before the scale ends at frame 12, which gives the
        // order checked below.
        Tween.Move(rect, new Vector2(-100, 0), 0.1f).OnComplete(() => calls.Add("second move"));
        Frames(30);
        Assert.Equal(["second move", "scale"], calls);
        Assert.Equal(new Vector2(-100, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void TwoColoursAskedForInOneFrame_TheLaterWins()
    {
        var image = new SceneObject("plate").AddComponent<Image>();
        image.Color = new Color32(0, 0, 0, 255);
        Frames(1);
        Tween.Color(image, new Color32(200, 200, 0, 255), 0.2f);
        // The later target equals the current colour, so a first tween that was still running
        // would show up as a final colour of 200, 200, 0.
        Tween.Color(image, new Color32(0, 0, 0, 255), 0.2f);
        Frames(20);
        Assert.Equal(new Color32(0, 0, 0, 255), image.Color);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void AnUnscaledTween_PlaysOnWhileGameTimeIsStopped()
    {
        var scaled = NewRect("scaled");
        var unscaled = NewRect("unscaled");
        Time.timeScale = 0;
        Tween.Move(scaled, new Vector2(10, 0), 0.1f);
        Tween.Move(unscaled, new Vector2(10, 0), 0.1f).SetUnscaled(true);
        // Ten frames are more than the six a move needs, so the scaled one stays at 0 only because
        // game time stands still.
        Frames(10);
        Assert.Equal((0f, 10f), (scaled.AnchoredPosition.X, unscaled.AnchoredPosition.X));
    }

    [Fact]
    public void ACallbackThatThrows_IsReported_AndTheOtherTweensGoOn()
    {
        var a = NewRect("a");
        var b = NewRect("b");
        Tween.Move(a, new Vector2(10, 0), 0.05f).OnComplete(() => throw new InvalidOperationException("bad callback"));
        Tween.Move(b, new Vector2(10, 0), 0.1f);
        Frames(10);
        // The exception is caught and recorded, and the loop carries on, so b still reaches its
        // end in the later frames.
        Assert.Equal("bad callback", Assert.Single(Errors).Message);
        Assert.Equal(new Vector2(10, 0), b.AnchoredPosition);
    }

    [Fact]
    public void ATweenMadeInACallback_PlaysFromTheNextFrame()
    {
        var rect = NewRect();
        Tween.Move(rect, new Vector2(10, 0), 0.05f).OnComplete(() => Tween.Move(rect, new Vector2(20, 0), 0.05f).SetEase(Ease.Linear));
        Frames(3);
        // The first move ends in frame 3 and its callback creates the second, which must not
        // advance within that same frame.
        Assert.Equal(new Vector2(10, 0), rect.AnchoredPosition);
        Frames(1);
        // One frame is a third of 0.05 s, and with linear easing that is a third of the way from
        // 10 to 20.
        Assert.Equal(13.333f, rect.AnchoredPosition.X, 2);
        Frames(10);
        Assert.Equal(new Vector2(20, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void TwoHundredTweens_PlayWithoutAllocatingPerFrame()
    {
        // ToList creates the objects once, here. A lazy query would make new ones each time it is
        // enumerated.
        var rects = Enumerable.Range(0, 100).Select(i => NewRect("r" + i)).ToList();
        var images = Enumerable.Range(0, 100).Select(i => new SceneObject("i" + i).AddComponent<Image>()).ToList();
        foreach (var r in rects) Tween.Move(r, new Vector2(500, 500), 10).SetEase(Ease.InOutCubic);
        foreach (var g in images) Tween.Color(g, new Color32(1, 2, 3, 4), 10);
        // Lets the tweens begin first, so that one-time costs of the first frames fall outside the
        // measurement.
        Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 63 frames are far fewer than the 600 that 10 s take, so all 200 tweens were still at
        // work while memory was measured.
        Assert.Equal(200, Tween.PlayingCount);
    }
}
