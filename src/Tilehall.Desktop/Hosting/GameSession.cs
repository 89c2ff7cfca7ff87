using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// One run of a game folder: points the engine at the folder and the data directory, loads the first
/// scene (whose script components boot the script environment) and steps the frame loop. Disposing it
/// tears the scene and the script environment down so another session can start in the process.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float HeadlessStep = 1f / 60f;

    private readonly List<Exception> _errors = new();

    public EngineLoop Loop { get; }
    public GameConfig Config { get; }
    public string FirstScene { get; }
    public string GameDir { get; }
    public GameLayoutKind Layout { get; }

    /// <summary>Errors raised by scripts or components during frames, in order.</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>In a source-layout game, the module texts the running scripts were read from (what a reload falls back to).</summary>
    public PlainModuleTexts? ModuleTexts { get; private set; }

    /// <summary>Offered each uncaught error first; one it returns true for is handled (a reload that failed to boot).</summary>
    public Func<Exception, bool>? AbsorbError { get; set; }

    /// <summary>Raised for each of <see cref="Errors"/> as it happens.</summary>
    public event Action<Exception>? ErrorRaised;

    /// <summary>Raised before every frame, on the main thread: the developer tools take their input here (saved
    /// files, prompt lines), between frames, where the script environment may be touched and reset.</summary>
    public event Action? FrameStarting;

    /// <summary>One frame of the game: <see cref="FrameStarting"/>, then the loop's tick.</summary>
    public void Tick(float deltaSeconds)
    {
        FrameStarting?.Invoke();
        Loop.Tick(deltaSeconds);
    }

    private GameSession(EngineLoop loop, GameConfig config, string firstScene, string gameDir, GameLayoutKind layout)
    {
        Loop = loop;
        Config = config;
        FirstScene = firstScene;
        GameDir = gameDir;
        Layout = layout;
    }

    public static GameSession Start(SessionOptions options)
    {
        string gameDir = Path.GetFullPath(options.GameDir);
        if (!Directory.Exists(gameDir)) throw new GameStartException($"game folder not found: {gameDir}");
        var layout = GameLayout.Detect(gameDir);
        var config = GameConfig.Read(gameDir);
        string scene = options.Scene ?? config.FirstScene;
        string scenePath = Path.Combine(gameDir, "Scenes", scene + ".scene.json");
        if (!File.Exists(scenePath)) throw new GameStartException($"scene '{scene}' not found: no {scenePath}");

        Directory.CreateDirectory(options.DataDir);
        Encrypt.key = options.ScriptKey;
        ScriptLimits.FullAccess = config.FullScriptAccess;
        ScriptLimits.Budget = options.ScriptBudget ?? config.ScriptBudget;
        Application.DataPath = gameDir;
        Application.PersistentDataPath = Path.GetFullPath(options.DataDir);
        BuiltinResources.Root = Path.Combine(gameDir, "Resources");
        ResManager.PlainScriptsFolder = layout == GameLayoutKind.Source ? Path.Combine(gameDir, GameLayout.SourceScripts) : null;
        ResManager.PackagedBundleRoot = layout == GameLayoutKind.Source
            ? SourceBundles.EnsureBuilt(gameDir, Application.PersistentDataPath, Console.Error) : null;
        Tilehall.Engine.Assets.Codecs.AssetLoaders.RegisterDefaults();
        TypeResolver.RegisterGameAssembly(typeof(LuaComponent).Assembly);
        CSLuaBridge.PrintSink = options.Print;
        EngineLog.BindMainThread();
        Microphones.UseStandIn();          // the window swaps in the machine's microphones
        HotUpdate.PublicKey = config.UpdateKey;
        HotUpdate.ShippedVersion = config.Version;
        HotUpdate.RecoverAtStart();        // a new version that took the last process down is not booted again

        var loop = new EngineLoop();
        var session = new GameSession(loop, config, scene, gameDir, layout);
        if (layout == GameLayoutKind.Source) session.ModuleTexts = new PlainModuleTexts();
        EngineLoop.UnhandledError += session.OnError;
        try
        {
            SceneLoader.LoadNow(scene);
        }
        catch (Exception ex)
        {
            session.Dispose();
            throw new GameStartException($"scene '{scene}' failed to load: {ex.Message}", ex);
        }
        return session;
    }

    /// <summary>Steps the loop at a fixed 60 frames per second of game time, for <paramref name="frames"/>
    /// frames or until the scripts quit, stopping at the first script error. With <paramref name="realtime"/>, each
    /// frame waits for its moment on the wall clock, so game time and real time advance together. A cancelled
    /// <paramref name="stop"/> ends the run after the current frame.</summary>
    public void RunHeadless(int? frames, bool realtime = false, CancellationToken stop = default)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; frames is null || i < frames; i++)
        {
            if (_errors.Count > 0 || Application.IsQuitRequested || stop.IsCancellationRequested) return;
            if (realtime)
            {
                var due = TimeSpan.FromSeconds(i * (double)HeadlessStep);
                if (due > clock.Elapsed) stop.WaitHandle.WaitOne(due - clock.Elapsed);
            }
            Tick(HeadlessStep);
        }
    }

    private void OnError(Exception ex)
    {
        if (HotUpdate.AbsorbBootError(ex)) return;      // a new version that fails to boot is rolled back instead
        if (AbsorbError?.Invoke(ex) == true) return;
        _errors.Add(ex);
        ErrorRaised?.Invoke(ex);
    }

    public void Dispose()
    {
        EngineLoop.UnhandledError -= OnError;
        ModuleTexts?.Dispose();
        // Destroy the scene first: script components release their callables as they go, which is what
        // allows the script environment to be disposed.
        var roots = new List<SceneObject>();
        Loop.GetRootObjects(roots);
        foreach (var root in roots)
            EngineObject.DestroyImmediate(root);
        try
        {
            CSLuaBridge.Dispose();
        }
        catch (Tilehall.Lua.LuaEnvInUseException held)
        {
            // The run is over either way: say who kept script functions (the game's own cleanup missed them)
            // rather than ending the process on an unhandled exception, and keep the game's exit code.
            EngineLog.Warning("at exit the script environment is still held by " + string.Join(", ", held.Holders) + "; left open");
            CSLuaBridge.Abandon();
        }
        CSLuaBridge.ForgetFirstUse();
        Wren.NotificationManager.Instance.Reset();
        SingletonProvider<Wren.NotificationManager>.Clear();
        SingletonManager.DestroyAllSingleton();
        HotUpdate.Forget();
    }
}
