/*
 * Checks calls scheduled by method name on a behaviour. Each timing test schedules Beeper's
 * private methods, steps the loop in quarter-second frames through Run and compares what CallLog
 * recorded. The entries carry Time.time, so a call in the wrong frame fails just as a missing one
 * does.
 */
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Routines;

public sealed class Beeper : Behaviour
{
    private void Beep() => CallLog.Record($"beep @{Time.time}");
    private void Once() => CallLog.Record($"once @{Time.time}");
}

public sealed class InvokeTests : EngineTest
{
    private readonly Beeper _beeper;

    public InvokeTests() => _beeper = new SceneObject("b").AddComponent<Beeper>();

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Loop.Tick(0.25f);
    }

    [Fact]
    public void InvokeRepeating_FiresAfterTheDelay_ThenEveryInterval_OnASteppedLoop()
    {
        // Due at 0.5, then at 0.5 + 0.75 = 1.25 and 1.25 + 0.75 = 2. Quarters are exact in binary
        // floating point, so the logged times need no tolerance.
        _beeper.InvokeRepeating("Beep", 0.5f, 0.75f);
        Run(8);                                           // t = 0.25 … 2.0
        Assert.Equal(["beep @0.5", "beep @1.25", "beep @2"], CallLog.Take());
        Assert.True(_beeper.IsInvoking("Beep"));
    }

    [Fact]
    public void Invoke_FiresOnce()
    {
        _beeper.Invoke("Once", 0.25f);
        Run(4);
        Assert.Equal(["once @0.25"], CallLog.Take());
        Assert.False(_beeper.IsInvoking("Once"));
    }

    [Fact]
    public void CancelInvoke_ByName_LeavesTheOthers()
    {
        _beeper.InvokeRepeating("Beep", 0.25f, 0.25f);
        _beeper.Invoke("Once", 0.5f);
        Run(1);
        // The beep at 0.25 has already run; the one due at 0.5 is dropped, while Once still fires
        // at 0.5.
        _beeper.CancelInvoke("Beep");
        Run(2);
        Assert.Equal(["beep @0.25", "once @0.5"], CallLog.Take());
        _beeper.InvokeRepeating("Beep", 0f, 1f);
        _beeper.CancelInvoke();
        Assert.False(_beeper.IsInvoking());
    }

    [Fact]
    public void TimedCalls_GoOnWhileDisabledOrInactive_StopWhenDestroyed_AndStandStillAtTimeScaleZero()
    {
        _beeper.InvokeRepeating("Beep", 0.25f, 0.25f);
        _beeper.Enabled = false;
        _beeper.SceneObject.SetActive(false);
        Run(1);
        // The next two frames add no game time, so the clock stays at 0.25 and the beep due at 0.5
        // does not come. After the destruction time runs on past 0.5, still without a beep.
        Time.timeScale = 0;
        Run(2);
        Time.timeScale = 1;
        EngineObject.DestroyImmediate(_beeper);
        Run(2);
        Assert.Equal(["beep @0.25"], CallLog.Take());
    }

    [Fact]
    public void BadArguments_AreRefused()
    {
        // The interval is what is refused, not the delay: a delay of 0 with an interval of 1 is
        // accepted in the cancel test.
        Assert.Throws<ArgumentOutOfRangeException>(() => _beeper.InvokeRepeating("Beep", 0, 0));
        Assert.Throws<MissingMethodException>(() => _beeper.Invoke("Missing", 1));
    }
}
