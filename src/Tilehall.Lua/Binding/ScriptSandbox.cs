namespace Tilehall.Lua;

/// <summary>What a script means to do with a path it hands to the confined libraries.</summary>
public enum ScriptFileUse
{
    Read,
    Write,
    /// <summary>Remove or rename: a write that must also spare the folders themselves.</summary>
    Move,
}

/// <summary>
/// Confines Lua's own libraries: <c>io</c> and the file functions of <c>os</c> work only on paths that
/// <see cref="ResolvePath"/> accepts; <c>os.execute</c>, <c>io.popen</c>, <c>io.tmpfile</c>, <c>os.tmpname</c>,
/// <c>package.loadlib</c> and the C searchers are gone; <c>os.exit</c> calls <see cref="Exit"/> (gone without one);
/// <c>debug</c> keeps <c>traceback</c>, <c>getinfo</c>, <c>sethook</c> and <c>gethook</c>. An environment made
/// without a sandbox keeps Lua's libraries as they ship, except that chunks are text only in either case.
/// </summary>
public sealed class ScriptSandbox
{
    /// <summary>The full path to use for a script's path; throws <see cref="UnauthorizedAccessException"/> to refuse
    /// (its message reaches the script).</summary>
    public required Func<string, ScriptFileUse, string> ResolvePath { get; init; }

    /// <summary>What <c>os.exit(code)</c> does instead of ending the process; null removes <c>os.exit</c>.</summary>
    public Action<int>? Exit { get; init; }
}
