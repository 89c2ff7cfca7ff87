namespace Tilehall.Desktop.Hosting;

/// <summary>
/// The developer tools a run attaches to its session: the reloader (always: the error overlay's R reloads a built game's
/// scene too) and, for a source-layout game unless --no-watch, the watcher whose saved files it applies between frames.
/// </summary>
public sealed class DevLoop : IDisposable
{
    private readonly GameSession _session;
    private readonly SourceWatcher? _watcher;

    public ScriptReloader Reloader { get; }

    public bool Watching => _watcher is not null;

    /// <summary>Saved files wait to be applied (at the next frame).</summary>
    public bool ChangesWaiting => _watcher?.HasChanges == true;

    public DevLoop(GameSession session, bool watch)
    {
        _session = session;
        Reloader = new ScriptReloader(session);
        if (watch && session.Layout == GameLayoutKind.Source) _watcher = new SourceWatcher(session.GameDir);
        session.FrameStarting += BeforeFrame;
    }

    private void BeforeFrame()
    {
        Reloader.AfterReset();
        if (_watcher?.TakeSettled(out long since) is { } changed) Reloader.Apply(changed, since);
    }

    public void Dispose()
    {
        _session.FrameStarting -= BeforeFrame;
        _watcher?.Dispose();
    }
}
