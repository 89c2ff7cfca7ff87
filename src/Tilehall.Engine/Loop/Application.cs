using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Loop;

/// <summary>Application-wide state: quitting, pausing, and the game and data folders (set by the runner).</summary>
public static class Application
{
    /// <summary>True once <see cref="Quit"/> has been called; the runner ends its loop (a headless run exits with 0).</summary>
    public static bool IsQuitRequested { get; private set; }

    public static bool IsPaused { get; private set; }

    /// <summary>The installed game folder.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The writable per-user data directory.</summary>
    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Asks the runner to end the run after the current frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>On a change, tells every enabled component on an active object through OnApplicationPause.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        var targets = ListPool<Component>.Rent();
        foreach (var root in EngineLoop.Current.Roots) root.CollectComponentsInChildren(includeInactive: false, targets);
        foreach (var c in targets)
            if (!c.IsDestroyed && c.Live) c.CallOnApplicationPause(paused);
        ListPool<Component>.Return(targets);
    }

    internal static void Reset()
    {
        IsQuitRequested = false;
        IsPaused = false;
    }

    private static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(baseDir, "tilehall");
    }
}
