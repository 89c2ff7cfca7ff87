using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Scripting;

/// <summary>
/// The two folders scripts may touch, and the check every file-taking member that scripts reach makes: the writable
/// data directory (<see cref="Application.PersistentDataPath"/>, read and write) and the installed game folder
/// (<see cref="Application.DataPath"/>, read only). A relative path is taken from the data directory. A path that
/// leaves both folders (through "..", a rooted path or a symbolic link on the way) is refused with an
/// <see cref="UnauthorizedAccessException"/> before anything is touched. With <see cref="FullAccess"/> (a game that
/// asks for the stock libraries) every path passes as it is.
/// </summary>
public static class ScriptFolders
{
    /// <summary>Set by the runner from the game's configuration; off unless a game asks for it.</summary>
    public static bool FullAccess { get; set; }

    /// <summary>The full path of <paramref name="path"/> when scripts may use it so; throws otherwise.</summary>
    /// <exception cref="UnauthorizedAccessException">The path is outside both folders, goes through a link, or would
    /// change the game folder.</exception>
    public static string Resolve(string path, bool write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path.Contains('\0')) throw new UnauthorizedAccessException("a path may not hold a NUL character");
        string data = Root(Application.PersistentDataPath);
        string full = Path.GetFullPath(path, data);
        if (FullAccess) return full;
        if (Inside(full, data)) return NoLinkBelow(data, full, path);
        string game = Root(Application.DataPath);
        if (Inside(full, game))
        {
            if (write) throw new UnauthorizedAccessException($"'{path}' is in the game folder, which scripts may not change");
            return NoLinkBelow(game, full, path);
        }
        throw new UnauthorizedAccessException($"'{path}' is outside the data directory and the game folder");
    }

    /// <summary>True for the data directory itself (which scripts may not delete).</summary>
    public static bool IsDataDirectory(string full) => IsSame(full, Root(Application.PersistentDataPath));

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
}
