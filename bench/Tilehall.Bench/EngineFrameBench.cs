using System.Collections;
using BenchmarkDotNet.Attributes;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;

namespace Tilehall.Bench;

/// <summary>
/// One whole headless frame of a scene of 1,000 updating components (100 groups of 10) plus 20 waiting routines,
/// with or without 1,000 more components that have no per-frame hook, against the floor of the same work done by
/// hand over the same objects: a virtual call per updating component, and the routines resumed off a plain clock.
/// The ratio is what the frame around them costs (every stage of the loop, the checks of each component).
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*EngineFrameBench*'
/// </summary>
[MemoryDiagnoser, StableJob]
public class EngineFrameBench
{
    private const float Step = 1f / 60;

    private EngineLoop _loop = null!;
    private IFrameHook[] _hooks = null!;
    private IEnumerator[] _routines = null!;
    private double[] _resumeAt = null!;
    private double _clock;

    /// <summary>The floor's way in to the same per-frame work, dispatched as the engine dispatches Update: virtually.</summary>
    public interface IFrameHook
    {
        void OnFrame();
    }

    public sealed class Spinner : Behaviour, IFrameHook
    {
        public int Ticks;
        protected override void Update() => Ticks++;
        void IFrameHook.OnFrame() => Ticks++;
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
        var hooks = new List<IFrameHook>();
        for (int i = 0; i < 100; i++)
        {
            var group = new SceneObject("group");
            for (int j = 0; j < 10; j++)
            {
                var o = new SceneObject("item");
                o.SetParent(group);
                hooks.Add(o.AddComponent<Spinner>());
                if (WithIdleComponents) o.AddComponent<Idle>();   // no per-frame hook: should cost nothing per frame
            }
        }
        var waiters = new SceneObject("waiters");
        _routines = new IEnumerator[20];
        _resumeAt = new double[_routines.Length];
        for (int i = 0; i < _routines.Length; i++)
        {
            var w = waiters.AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
            _routines[i] = w.Loop();   // the floor's own copy, stepped by hand
        }
        _hooks = [.. hooks];
        _loop.RunFixed(10);
    }

    [Benchmark(Baseline = true)]
    public void HandLoopOverTheSameWork()
    {
        var hooks = _hooks;
        for (int i = 0; i < hooks.Length; i++) hooks[i].OnFrame();
        double now = _clock += Step;
        for (int i = 0; i < _routines.Length; i++)
        {
            if (now < _resumeAt[i]) continue;
            var routine = _routines[i];
            routine.MoveNext();
            _resumeAt[i] = routine.Current is WaitForSeconds wait ? now + wait.Seconds : now;
        }
    }

    [Benchmark]
    public void Frame() => _loop.Tick(Step);
}
