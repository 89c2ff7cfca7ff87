using Tilehall.Engine.Backends;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Loop;

/// <summary>
/// The world (the loaded scene's root objects) and its frame loop. Creating one makes a fresh, empty world and makes
/// it <see cref="Current"/>. <see cref="Tick"/> runs exactly one frame; a window loop is just repeated ticks.
/// </summary>
public sealed class EngineLoop
{
    private static EngineLoop? s_current;

    private readonly UpdateList _updates = new(late: false);
    private readonly UpdateList _lateUpdates = new(late: true);
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<EngineObject> _destroying = new();
    private IInputSource? _input;
    private Action? _pendingSceneLoad;
    private bool _ticking;

    internal readonly List<SceneObject> Roots = new();
    internal readonly RoutineScheduler Routines = new();
    internal readonly InvokeScheduler Invokes = new();
    internal readonly UI.CanvasSystem Canvases = new();
    internal readonly Gui.GuiSystem Gui = new();
    internal readonly Tweens.TweenSystem Tweens = new();

    public EngineLoop(EngineOptions? options = null)
    {
        Renderer = options?.Renderer ?? new HeadlessRenderer();
        _input = options?.Input;
        Time.Reset();
        Application.Reset();
        Input.Input.Reset();
        Audio.AudioSystem.Reset();
        Platform.NativeMessages.Clear();
        EngineLog.BindMainThread();
        s_current = this;
    }

    /// <summary>The loop that new scene objects join and that static engine calls act on.</summary>
    public static EngineLoop Current => s_current ?? throw new InvalidOperationException("no engine loop has been created");

    internal static EngineLoop? CurrentOrNull => s_current;

    /// <summary>
    /// Raised for every exception that a component callback, routine or timed call threw (after it has been logged).
    /// The loop goes on with the next component; a headless runner may subscribe to fail fast.
    /// </summary>
    public static event Action<Exception>? UnhandledError;

    /// <summary>Where frames are drawn; a window replaces the headless default once it is open.</summary>
    public IRenderer Renderer
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Polled at the start of every frame; null means no input.</summary>
    public IInputSource? InputSource
    {
        get => _input;
        set => _input = value;
    }

    /// <summary>The commands drawn this frame; cleared before <see cref="BeforeDraw"/>.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>After the late updates, before the UI pass (layout, mesh rebuilds, UI drawing) and the immediate-mode GUI fill <see cref="DrawList"/>.</summary>
    public event Action? BeforeDraw;

    /// <summary>Name of the scene loaded last (see Scenes.SceneLoader), or null.</summary>
    internal string? SceneName { get; set; }

    /// <summary>Number of root objects of the loaded scene (surviving objects included).</summary>
    public int RootCount => Roots.Count;

    /// <summary>Clears <paramref name="results"/> and fills it with the root objects in order.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(Roots);
    }

    /// <summary>Logs an exception from game code and raises <see cref="UnhandledError"/>.</summary>
    public static void ReportException(Exception ex)
    {
        EngineLog.Exception(ex);
        UnhandledError?.Invoke(ex);
    }

    /// <summary>
    /// One frame: time → queued log lines, finished downloads and native messages → audio output and microphones →
    /// input → Start of new components → Update → timed calls and routines → tweens → LateUpdate → <see cref="BeforeDraw"/> →
    /// UI layout and drawing → immediate-mode GUI → draw → end-of-frame routines → deferred destructions →
    /// asked-for release of unused assets → pending scene load.
    /// </summary>
    // Fragile ordering: rerun FrameOrderTests and the routine tests after any change.
    public void Tick(float deltaSeconds)
    {
        if (_ticking) throw new InvalidOperationException("Tick called from inside a frame");
        if (!ReferenceEquals(s_current, this)) throw new InvalidOperationException("this loop is no longer the current one");
        _ticking = true;
        try
        {
            Time.BeginFrame(deltaSeconds);
            EngineLog.DeliverQueued();
            Http.HttpDownload.PumpCompletions();
            Platform.NativeMessages.Deliver();
            Audio.AudioSystem.Update(deltaSeconds);
            Input.Input.BeginFrame(_input);
            RunStarts();
            _updates.Run();
            Invokes.Run(Time.TimeAsDouble);
            Routines.RunFrameStage(Time.frameCount);
            Tweens.Run();
            _lateUpdates.Run();
            DrawList.Clear();
            BeforeDraw?.Invoke();
            Canvases.Draw(DrawList, Renderer);
            Gui.Run(DrawList, Renderer);
            Renderer.BeginFrame();
            Renderer.Submit(DrawList);
            Renderer.EndFrame();
            Routines.RunEndOfFrameStage();
            RunDeferredDestructions();
            Assets.UnusedAssets.RunPending();
            RunPendingSceneLoad();
        }
        finally
        {
            _ticking = false;
        }
    }

    /// <summary>Ticks <paramref name="frames"/> frames of <paramref name="step"/> seconds, stopping early once quit is requested. Returns the frames run.</summary>
    public int RunFixed(int frames, float step = 1f / 60)
    {
        int run = 0;
        while (run < frames && !Application.IsQuitRequested)
        {
            Tick(step);
            run++;
        }
        return run;
    }

    internal void Register(Component c)
    {
        if (c is Gui.IGuiHandler gui) Gui.Add(gui);
        if (c.TypeInfo.HasUpdate) _updates.Add(c);
        if (c.TypeInfo.HasLateUpdate) _lateUpdates.Add(c);
        if (!c.Started && !c.InStartQueue)
        {
            c.InStartQueue = true;
            _startQueue.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c is Gui.IGuiHandler gui) Gui.Remove(gui);
        _updates.Remove(c);
        _lateUpdates.Remove(c);
    }

    internal void QueueDestroy(EngineObject obj) => _pendingDestroy.Add(obj);

    /// <summary>Keeps one scene load for the end of the frame; a later request replaces an earlier one.</summary>
    internal void RequestSceneLoad(Action load) => _pendingSceneLoad = load;

    // Index loop: a Start may enable components that have not started yet, and they start in this frame too.
    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.InStartQueue = false;
            if (c.IsDestroyed || c.Started || !c.Live) continue;
            c.Started = true;
            c.CallStart();
        }
        _startQueue.Clear();
    }

    private void RunDeferredDestructions()
    {
        // Destructions queued by OnDestroy callbacks run in the same pass.
        while (_pendingDestroy.Count > 0)
        {
            _destroying.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var obj in _destroying)
            {
                obj.DestroyQueued = false;
                EngineObject.DestroyImmediate(obj);
            }
            _destroying.Clear();
        }
    }

    private void RunPendingSceneLoad()
    {
        var load = _pendingSceneLoad;
        _pendingSceneLoad = null;
        load?.Invoke();
    }
}
