/*
 * Measures that a scene with a thousand updating objects, several waiting routines and a repeating
 * invoke runs its frames without allocating managed memory. The behaviours count their calls,
 * which proves that the measured frames really did the work.
 */
using System.Collections;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Loop;

public sealed class Spinner : Behaviour
{
    public int Ticks;
    protected override void Update() => Ticks++;
    protected override void LateUpdate() => Ticks++;
}

public sealed class Waiter : Behaviour
{
    /// <summary>
    /// One shared instance for every lap and every waiter; a `new` inside the loop would itself
    /// allocate and fail the test.
    /// </summary>
    private static readonly WaitForSeconds s_quarter = new(0.25f);
    public int Laps;

    public IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            yield return s_quarter;
            Laps++;
        }
    }

    /// <summary>
    /// Reached only by its name, through `InvokeRepeating`.
    /// </summary>
    private void Tock() => Laps++;
}

public sealed class AllocationTests : EngineTest
{
    [Fact]
    public void BusySceneFrames_DoNotAllocate_AfterWarmUp()
    {
        var spinners = new List<Spinner>();
        for (int i = 0; i < 100; i++)
        {
            var parent = new SceneObject("group" + i);
            for (int j = 0; j < 10; j++)
            {
                var o = new SceneObject("item");
                o.SetParent(parent);
                spinners.Add(o.AddComponent<Spinner>());
            }
        }
        var waiters = new SceneObject("waiters");
        for (int i = 0; i < 8; i++)
        {
            var w = waiters.AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
        }
        waiters.GetComponent<Waiter>()!.InvokeRepeating("Tock", 0.1f, 0.1f);

        // Warm-up, so that first-time costs fall outside the measurement.
        Loop.RunFixed(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop.RunFixed(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 120 + 600 frames, each with one `Update` and one `LateUpdate`: 1440.
        Assert.Equal(2 * 720, spinners[999].Ticks);
        Assert.True(waiters.GetComponent<Waiter>()!.Laps > 10);
    }
}
