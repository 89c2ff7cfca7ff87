namespace Tilehall.Desktop.Hosting;

/// <summary>
/// The developer tools a run attaches to its session: the reloader (always: the error overlay's R reloads a built game's
/// scene too); for a source-layout game unless --no-watch, the watcher whose saved files it applies between frames; and
/// for a source-layout game (or a built one whose game.json asks for it) the console with its Lua prompt in every scene.
/// </summary>
public sealed class DevLoop : IDisposable
{
    private readonly GameSession _session;
    private readonly SourceWatcher? _watcher;

    public ScriptReloader Reloader { get; }

    /// <summary>The Lua prompt of the console and of --repl, with its history in the data directory.</summary>
    public LuaPrompt Prompt { get; }

    public bool HasConsole { get; }

    public bool Watching => _watcher is not null;

    /// <summary>Saved files wait to be applied (at the next frame).</summary>
    public bool ChangesWaiting => _watcher?.HasChanges == true;

    public DevLoop(GameSession session, bool watch)
    {
        _session = session;
        Reloader = new ScriptReloader(session);
        Prompt = new LuaPrompt(Tilehall.Engine.Loop.Application.PersistentDataPath);
        if (watch && session.Layout == GameLayoutKind.Source) _watcher = new SourceWatcher(session.GameDir);
        session.FrameStarting += BeforeFrame;
        session.AbsorbError = Reloader.AbsorbBootError;
        HasConsole = session.Layout == GameLayoutKind.Source || session.Config.Console;
        if (!HasConsole) return;
        Tarn.Console.Prompt = Prompt;
        Tilehall.Engine.Scenes.SceneLoader.SceneLoaded += AddConsole;
        AddConsole(session.FirstScene);
    }

    // From the host side, so that no scene file has to carry it: the console lives under "TSR", which a scene load replaces.
    private static void AddConsole(string scene)
    {
        if (Tilehall.Engine.Scene.SceneObject.Find("TSR") is not null) Tarn.Console.GetInstance();
    }

    private void BeforeFrame()
    {
        Reloader.AfterReset();
        if (_watcher?.TakeSettled(out long since) is { } changed) Reloader.Apply(changed, since);
    }

    public void Dispose()
    {
        _session.FrameStarting -= BeforeFrame;
        _session.AbsorbError = null;
        _watcher?.Dispose();
        if (!HasConsole) return;
        Tilehall.Engine.Scenes.SceneLoader.SceneLoaded -= AddConsole;
        Tarn.Console.Prompt = null;
    }
}
