using Tessera.NetClient;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Net.Support;

/// <summary>
/// A game (engine loop, "TSR", script environment on demand) with the heartbeat clock under the test's control,
/// and the ways to step it: frames of no game time until something has happened (with a wall-clock guard), or
/// game time and the clock moved together.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    private readonly TimeProvider _clockBefore = HeartBeatService.Clock;

    public NetHarness(bool manualClock = true)
    {
        if (manualClock) HeartBeatService.Clock = Clock;
    }

    public ScriptGame Game { get; } = new();

    public ManualClock Clock { get; } = new();

    public EngineLogCapture Log { get; } = new();

    /// <summary>Runs frames (no game time passes) until <paramref name="done"/> holds; fails after <see cref="Guard"/>.</summary>
    public void TickUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up waiting for {what}");
            Game.Loop.Tick(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames of no game time for a while, for things that must not happen.</summary>
    public void TickFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            Game.Loop.Tick(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Moves game time and the clock together, in frames of <paramref name="step"/> seconds.</summary>
    public void Advance(double seconds, double step = 0.5)
    {
        for (double done = 0; done < seconds - 1e-9; done += step)
        {
            Clock.Advance(TimeSpan.FromSeconds(step));
            Game.Loop.Tick((float)step);
        }
    }

    /// <summary>Waits on a task of the peer while frames run, so the client goes on receiving and sending.</summary>
    public T Await<T>(Task<T> task, string what)
    {
        TickUntil(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, string what)
    {
        TickUntil(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        try { Game.Dispose(); }
        finally
        {
            HeartBeatService.Clock = _clockBefore;
            Log.Dispose();
        }
    }
}
