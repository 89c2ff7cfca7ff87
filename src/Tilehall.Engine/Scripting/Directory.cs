using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Scripting;

/// <summary>
/// Directory operations for scripts, kept inside two folders: the writable data directory
/// (<see cref="Application.PersistentDataPath"/>), where scripts may create, list and delete, and the installed game
/// folder (<see cref="Application.DataPath"/>), which they may only look at. A relative path is taken from the data
/// directory. A path that leaves both folders (through "..", a rooted path or a symbolic link on the way), or that
/// would delete the data directory itself, raises an error and touches nothing.
/// </summary>
public static class Directory
{
    public static bool Exists(string path) => System.IO.Directory.Exists(Resolve(path, write: false));

    public static void CreateDirectory(string path) => System.IO.Directory.CreateDirectory(Resolve(path, write: true));

    public static void Delete(string path, bool recursive)
    {
        string full = Resolve(path, write: true);
        if (IsSame(full, Root(Application.PersistentDataPath)))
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

    /// <summary>The full path of <paramref name="path"/> when scripts may use it so; throws otherwise.</summary>
    internal static string Resolve(string path, bool write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string data = Root(Application.PersistentDataPath);
        string full = Path.GetFullPath(path, data);
        if (Inside(full, data)) return NoLinkBelow(data, full, path);
        string game = Root(Application.DataPath);
        if (Inside(full, game))
        {
            if (write) throw new UnauthorizedAccessException($"'{path}' is in the game folder, which scripts may not change");
            return NoLinkBelow(game, full, path);
        }
        throw new UnauthorizedAccessException($"'{path}' is outside the data directory and the game folder");
    }

    private static string Root(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    private static StringComparison Comparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool IsSame(string a, string b) => string.Equals(Path.TrimEndingDirectorySeparator(a), b, Comparison);

    private static bool Inside(string full, string root) =>
        IsSame(full, root) || full.StartsWith(root + Path.DirectorySeparatorChar, Comparison);

    // A link below the root could point anywhere; refuse any on the way to the target.
    private static string NoLinkBelow(string root, string full, string asGiven)
    {
        string rest = Path.GetRelativePath(root, full);
        if (rest == ".") return full;
        string at = root;
        foreach (var step in rest.Split(Path.DirectorySeparatorChar))
        {
            at = Path.Combine(at, step);
            var info = new FileInfo(at);   // LinkTarget reads the entry itself, file or directory, dangling or not
            if (info.LinkTarget is not null)
                throw new UnauthorizedAccessException($"'{asGiven}' goes through a symbolic link, which scripts may not follow");
            if (!info.Exists && !System.IO.Directory.Exists(at)) break;
        }
        return full;
    }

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
