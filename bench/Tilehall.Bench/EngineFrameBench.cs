/*
 * Times one Tick of an engine loop over a scene that Setup builds once for each value of
 * WithIdleComponents. The loop is created before any scene object, because new objects join the
 * current loop. Spinner and Waiter give every tick work to do, while Idle only adds components.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;

namespace Tilehall.Bench;

/// <summary>One headless frame of a scene of 1,000 updating components (100 groups of 10) plus waiting routines.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private EngineLoop _loop = null!;

    public sealed class Spinner : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    public sealed class Idle : Behaviour;

    public sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Shared by all 20 routines, so waiting creates no new object that would show up in the
        /// memory figures.
        /// </summary>
        private static readonly WaitForSeconds s_wait = new(0.1f);

        public IEnumerator Loop()
        {
            while (true)
            {
                // Alternates a bare yield with a timed wait; at 1/60 s a tick, 0.1 s spans about
                // six ticks.
                yield return null;
                yield return s_wait;
            }
        }
    }

    [Params(false, true)]
    public bool WithIdleComponents;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Console = null;
        _loop = new EngineLoop();
        for (int i = 0; i < 100; i++)
        {
            var group = new SceneObject("group");
            for (int j = 0; j < 10; j++)
            {
                var o = new SceneObject("item");
                o.SetParent(group);
                o.AddComponent<Spinner>();
                if (WithIdleComponents) o.AddComponent<Idle>();   // no per-frame hook: should cost nothing per frame
            }
        }
        var waiters = new SceneObject("waiters");
        for (int i = 0; i < 20; i++)
        {
            var w = waiters.AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
        }
        _loop.RunFixed(10);
    }

    [Benchmark]
    public void Frame() => _loop.Tick(1f / 60);
}
