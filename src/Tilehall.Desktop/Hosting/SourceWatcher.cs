using System.Diagnostics;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// Watches a source-layout game's LuaScripts/, Scenes/, Resources/ and Bundles/ for saved files. Events arrive on
/// the file system's threads; the frame loop takes them with <see cref="TakeSettled"/> once a save has settled (an
/// editor writes a file in several steps), as paths relative to the game folder with '/' separators.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    public static readonly string[] Folders = ["LuaScripts", "Scenes", "Resources", "Bundles"];

    /// <summary>How long a folder stays quiet before its changes are handed over.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(40);

    private readonly string _gameDir;
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly Lock _lock = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private long _firstChange, _lastChange;

    public SourceWatcher(string gameDir)
    {
        _gameDir = Path.GetFullPath(gameDir);
        foreach (string folder in Folders)
        {
            string path = Path.Combine(_gameDir, folder);
            if (!Directory.Exists(path)) continue;
            var watcher = new FileSystemWatcher(path)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
                InternalBufferSize = 64 * 1024,
            };
            watcher.Changed += OnEvent;
            watcher.Created += OnEvent;
            watcher.Deleted += OnEvent;
            watcher.Renamed += (s, e) => { Note(e.OldFullPath); Note(e.FullPath); };
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    private void Note(string fullPath)
    {
        string relative = Path.GetRelativePath(_gameDir, fullPath).Replace('\\', '/');
        // Editors' swap and backup files are not the game's.
        string name = Path.GetFileName(relative);
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal)) return;
        long now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (_changed.Count == 0) _firstChange = now;
            _changed.Add(relative);
            _lastChange = now;
        }
    }

    /// <summary>Whether files changed since the last <see cref="TakeSettled"/>.</summary>
    public bool HasChanges
    {
        get { lock (_lock) return _changed.Count > 0; }
    }

    /// <summary>The files changed since the last call, once none changed for <see cref="Settle"/>; null until then.
    /// <paramref name="since"/> is the timestamp of the first of them (for the reload's timing line).</summary>
    public IReadOnlyList<string>? TakeSettled(out long since)
    {
        lock (_lock)
        {
            since = _firstChange;
            if (_changed.Count == 0 || Stopwatch.GetElapsedTime(_lastChange) < Settle) return null;
            var taken = _changed.Order(StringComparer.Ordinal).ToList();
            _changed.Clear();
            return taken;
        }
    }

    public void Dispose()
    {
        foreach (var w in _watchers) w.Dispose();
        _watchers.Clear();
    }
}
