/*
 * Pins down what happens inside one engine tick and in which order: input, updates, routines,
 * drawing and destruction, along with time, quitting and log delivery. The probes write to the
 * shared `CallLog`, and a test takes the entries after each tick and compares the whole sequence.
 * Creating an `EngineLoop` makes it the current one, and the loop before it then refuses to tick,
 * so tests that need their own input or renderer tick their own loop instead of the fixture's
 * `Loop`.
 */
using System.Collections;
using System.Numerics;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Loop;

/// <summary>Records the frame stages it can see: input, routines of every kind, and the loop's own stages.</summary>
public sealed class StageProbe : TickRecorder
{
    protected override void Update()
    {
        CallLog.Record($"Update input={Input.Input.GetKeyDown(KeyCode.Space)}");
        // Only in the first frame, so that each routine runs once and its entry shows exactly
        // where it resumes.
        if (Time.frameCount == 1)
        {
            StartRoutine(Probe("next frame", null));
            StartRoutine(Probe("end of frame", WaitForEndOfFrame.Instance));
        }
    }

    /// <summary>
    /// The code after the yield runs when the wait is over. A null wait resumes in the next frame
    /// between `Update` and `LateUpdate`; the end-of-frame wait resumes in the same frame, after
    /// drawing.
    /// </summary>
    private static IEnumerator Probe(string tag, object? wait)
    {
        yield return wait;
        CallLog.Record($"routine {tag}");
    }
}

public sealed class FrameOrderTests : EngineTest
{
    [Fact]
    public void Tick_RunsTheStagesInOrder()
    {
        // No `NextFrame` is needed: changes still open at the end of the script count as its last
        // frame.
        var input = new ScriptedInputSource().Press(KeyCode.Space);
        var renderer = new RecordingRenderer();
        var loop = new EngineLoop(new EngineOptions { Renderer = renderer, Input = input });
        loop.BeforeDraw += () => CallLog.Record("BeforeDraw");
        renderer.OnBegin = () => CallLog.Record("Draw");
        var go = new SceneObject("p");
        go.AddComponent<StageProbe>();
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<Recorder>();
        // Destroyed before the first tick, yet it still gets its `Start`; disabling and destroying
        // wait until the end of that frame, after the end-of-frame routines.
        EngineObject.Destroy(doomed);
        // Throws away what was recorded while the scene was built, leaving only the entries of the
        // tick.
        CallLog.Take();

        loop.Tick(0.1f);
        Assert.Equal(
            ["p.Start", "doomed.Start", "Update input=True", "p.LateUpdate", "BeforeDraw", "Draw", "routine end of frame", "doomed.OnDisable", "doomed.OnDestroy"],
            CallLog.Take());
        loop.Tick(0.1f);
        // The key was not released, but `GetKeyDown` is true only in the frame of the press.
        Assert.Equal(["Update input=False", "routine next frame", "p.LateUpdate", "BeforeDraw", "Draw"], CallLog.Take());
    }

    [Fact]
    public void Time_CountsFramesAndScaledAndUnscaledTime()
    {
        Loop.Tick(0.5f);
        Time.timeScale = 0.5f;
        Loop.Tick(0.5f);
        Assert.Equal(2, Time.frameCount);
        // 0.5 at full scale plus 0.5 × 0.5 at half scale makes 0.75. These values are exact in
        // binary, so no tolerance is needed.
        Assert.Equal(0.75f, Time.time);
        Assert.Equal(0.25f, Time.deltaTime);
        Assert.Equal(1f, Time.unscaledTime);
        Assert.Equal(0.5f, Time.unscaledDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
    }

    [Fact]
    public void RunFixed_StopsEarlyOnceQuitIsRequested_AndANewLoopClearsTheRequest()
    {
        var renderer = (HeadlessRenderer)Loop.Renderer;
        var quitter = new SceneObject("q").AddComponent<RoutineQuitter>();
        quitter.QuitAtFrame = 3;
        // `Quit` is called in the `Update` of frame 3, and that frame is still finished and drawn,
        // hence 3 and not 2.
        Assert.Equal(3, Loop.RunFixed(10));
        Assert.Equal(3, renderer.FramesDrawn);
        Assert.True(Application.IsQuitRequested);
        _ = new EngineLoop();
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void TickingAStaleLoop_OrFromInsideAFrame_IsRefused()
    {
        var inner = new SceneObject("x").AddComponent<RoutineQuitter>();
        inner.TickFromUpdate = Loop;
        // The nested tick throws inside `Update`. The loop reports that exception through its
        // error event, so it lands in `Errors` and the outer tick returns normally.
        Loop.Tick(0.1f);
        Assert.IsType<InvalidOperationException>(Assert.Single(Errors));
        _ = new EngineLoop();
        // Here the call comes from outside a frame, so the exception reaches the caller directly.
        Assert.Throws<InvalidOperationException>(() => Loop.Tick(0.1f));
    }

    [Fact]
    public void Input_ReportsDownAndUpOnlyInTheFrameOfTheChange()
    {
        var input = new ScriptedInputSource()
            .Press(KeyCode.A).MovePointer(new Vector2(5, 6)).PressPointer(0).Type("hi").NextFrame()
            .NextFrame()
            .Release(KeyCode.A).ReleasePointer(0);
        var loop = new EngineLoop(new EngineOptions { Input = input });
        var seen = new List<string>();
        // Four ticks for three scripted frames: the last shows that the release flags clear when
        // the script has run out.
        for (int i = 0; i < 4; i++)
        {
            loop.Tick(0.1f);
            seen.Add($"{Input.Input.GetKeyDown(KeyCode.A)}/{Input.Input.GetKey(KeyCode.A)}/{Input.Input.GetKeyUp(KeyCode.A)} " +
                     $"{Input.Input.GetPointerButtonDown(0)}/{Input.Input.GetPointerButton(0)}/{Input.Input.GetPointerButtonUp(0)} '{Input.Input.InputString}'");
        }
        Assert.Equal(
            ["True/True/False True/True/False 'hi'", "False/True/False False/True/False ''", "False/False/True False/False/True ''", "False/False/False False/False/False ''"],
            seen);
        Assert.Equal(new Vector2(5, 6), Input.Input.PointerPosition);
    }

    [Fact]
    public void LinesLoggedOnOtherThreads_AreDeliveredOnTheMainThreadDuringTick()
    {
        var delivered = new List<int>();
        // Filters by text, since other engine lines may pass through the same event.
        void OnLine(string m, string s, LogSeverity sev) { if (m == "from worker") delivered.Add(Environment.CurrentManagedThreadId); }
        EngineLog.LineLogged += OnLine;
        try
        {
            var worker = new Thread(() => EngineLog.Log("from worker"));
            worker.Start();
            worker.Join();
            // The worker has ended, so its line is already logged; an empty list shows that it is
            // being held for the tick.
            Assert.Empty(delivered);
            Loop.Tick(0.1f);
            Assert.Equal([Environment.CurrentManagedThreadId], delivered);
        }
        finally { EngineLog.LineLogged -= OnLine; }
    }
}

public sealed class RoutineQuitter : Behaviour
{
    /// <summary>
    /// -1 matches no frame, so a test that leaves it alone never quits.
    /// </summary>
    public int QuitAtFrame = -1;
    /// <summary>
    /// When set, every `Update` tries to tick this loop from inside the running frame.
    /// </summary>
    public EngineLoop? TickFromUpdate;

    protected override void Update()
    {
        if (Time.frameCount == QuitAtFrame) Application.Quit();
        TickFromUpdate?.Tick(0.1f);
    }
}

/// <summary>Headless renderer that lets a test see when drawing begins.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>
    /// Invoked at the start of each drawn frame, even one with nothing to submit; null means no
    /// callback.
    /// </summary>
    public Action? OnBegin;
    public int Submitted;
    public int ScreenWidth => 640;
    public int ScreenHeight => 480;
    public ITextMeasurer TextMeasurer { get; } = new FixedMetricsTextMeasurer();
    public void BeginFrame() => OnBegin?.Invoke();
    public void Submit(DrawList drawList) => Submitted++;
    public void EndFrame() { }
}
