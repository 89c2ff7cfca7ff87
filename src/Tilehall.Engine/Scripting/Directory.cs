using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Scripting;

/// <summary>
/// Directory operations for scripts, kept inside two folders: the writable data directory
/// (<see cref="Application.PersistentDataPath"/>), where scripts may create, list and delete, and the installed game
/// folder (<see cref="Application.DataPath"/>), which they may only look at. A relative path is taken from the data
/// directory. A path that leaves both folders (<see cref="ScriptFolders"/>), or that would delete the data directory
/// itself, raises an error and touches nothing.
/// </summary>
public static class Directory
{
    public static bool Exists(string path) => System.IO.Directory.Exists(Resolve(path, write: false));

    public static void CreateDirectory(string path) => System.IO.Directory.CreateDirectory(Resolve(path, write: true));

    public static void Delete(string path, bool recursive)
    {
        string full = Resolve(path, write: true);
        if (ScriptFolders.IsDataDirectory(full))
            throw new UnauthorizedAccessException("scripts may not delete the data directory itself");
        System.IO.Directory.Delete(full, recursive);
    }

    /// <summary>Full paths of the files directly in <paramref name="path"/>, sorted.</summary>
    public static string[] GetFiles(string path) => GetFiles(path, "*");

    /// <summary>Full paths of the files directly in <paramref name="path"/> whose names match <paramref name="searchPattern"/> (* and ?), sorted.</summary>
    public static string[] GetFiles(string path, string searchPattern) =>
        Sorted(System.IO.Directory.GetFiles(Resolve(path, write: false), CheckedPattern(searchPattern)));

    /// <summary>Full paths of the directories directly in <paramref name="path"/>, sorted.</summary>
    public static string[] GetDirectories(string path) => Sorted(System.IO.Directory.GetDirectories(Resolve(path, write: false)));

    private static string Resolve(string path, bool write) => ScriptFolders.Resolve(path, write);

    private static string CheckedPattern(string pattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        if (pattern.Contains("..") || pattern.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException($"search pattern '{pattern}' may not name other directories", nameof(pattern));
        return pattern;
    }

    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
