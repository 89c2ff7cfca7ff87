using System.Diagnostics;
using Tarn;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Diagnostics;

/// <summary>A second script-bound component class, for the profiler's figures per class.</summary>
public sealed class SpinComponent : LuaComponent;

public sealed class ScriptProfilerTests : IDisposable
{
    // Modules whose Update spins a known number of steps, so their true shares of the script time are known:
    // the two lighter ones on plain script-bound components, the heavy one on SpinComponent.
    private static readonly (string Module, int Steps, string Component)[] Spinners =
    [
        ("test.Light", 400, nameof(LuaComponent)),
        ("test.Middle", 1200, nameof(LuaComponent)),
        ("test.Heavy", 2400, nameof(SpinComponent)),
    ];

    private const int EachModule = 60;      // 180 components: one call in about 22 is timed
    private const int FramesASecond = 60;

    private readonly ScriptGame _game = new();
    private readonly List<(string Component, string Module, double Seconds)> _times = new();

    public ScriptProfilerTests()
    {
        TypeResolver.RegisterGameAssembly(typeof(ScriptProfilerTests).Assembly);
        foreach (var (module, steps, component) in Spinners)
            _game.WriteModule(module, $$"""
                local Spin = class("{{module}}")
                Spin.CompName = "{{component}}"
                function Spin:Update()
                    local x = 0
                    for i = 1, {{steps}} do x = x + i end
                    self.x = x
                end
                return Spin
                """);
        // Interleaved, so that a sampler stuck to one phase of the update order would credit one module only.
        for (int i = 0; i < EachModule; i++)
            foreach (var (module, _, _) in Spinners)
                new SceneObject(module + i).AddComponentLua(module);
        _game.Tick();
    }

    public void Dispose()
    {
        ScriptProfiler.Enabled = false;
        _game.Dispose();
    }

    [Fact]
    public void SampledTimes_GiveEachModuleAndClassItsShare_AndAddUpToTheFramesScriptTime()
    {
        ScriptProfiler.Enabled = true;
        ScriptProfiler.TakeTimes(_times);

        // Several one-second windows, judged by their median: a window in which the machine took the thread away
        // for a while is off, as any wall-clock figure is.
        var seconds = Enumerable.Range(0, 5).Select(_ => MeasureSecond()).ToList();

        foreach (var (module, steps, _) in Spinners)
        {
            double expected = steps / (double)Spinners.Sum(s => s.Steps);
            Assert.InRange(Median(seconds, s => s.ByModule.GetValueOrDefault(module)), expected - 0.05, expected + 0.05);
        }
        double heavy = Spinners[2].Steps / (double)Spinners.Sum(s => s.Steps);
        Assert.InRange(Median(seconds, s => s.ByClass.GetValueOrDefault(nameof(SpinComponent))), heavy - 0.05, heavy + 0.05);
        Assert.InRange(Median(seconds, s => s.ByClass.GetValueOrDefault(nameof(LuaComponent))), 1 - heavy - 0.05, 1 - heavy + 0.05);
        // The spinning is nearly all of a frame, so the scaled-up samples must come to nearly all of its time.
        Assert.InRange(Median(seconds, s => s.ScriptOverFrame), 0.75, 1.1);
    }

    [Fact]
    public void Off_TimesNothing()
    {
        ScriptProfiler.Enabled = true;
        ScriptProfiler.Enabled = false;
        ScriptProfiler.TakeTimes(_times);

        for (int i = 0; i < 10; i++)
        {
            ScriptProfiler.BeginFrame();
            _game.Tick();
        }

        ScriptProfiler.TakeTimes(_times);
        Assert.Empty(_times);
    }

    private sealed record Second(Dictionary<string, double> ByModule, Dictionary<string, double> ByClass, double ScriptOverFrame);

    private Second MeasureSecond()
    {
        long frames = 0;
        for (int i = 0; i < FramesASecond; i++)
        {
            ScriptProfiler.BeginFrame();
            long start = Stopwatch.GetTimestamp();
            _game.Tick();
            frames += Stopwatch.GetTimestamp() - start;
        }
        ScriptProfiler.TakeTimes(_times);
        double script = _times.Sum(t => t.Seconds);
        return new Second(
            _times.GroupBy(t => t.Module).ToDictionary(g => g.Key, g => g.Sum(t => t.Seconds) / script),
            _times.GroupBy(t => t.Component).ToDictionary(g => g.Key, g => g.Sum(t => t.Seconds) / script),
            script / (frames / (double)Stopwatch.Frequency));
    }

    private static double Median(List<Second> seconds, Func<Second, double> figure)
    {
        var sorted = seconds.Select(figure).Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
