using System.Text;
using System.Text.RegularExpressions;
using Tilehall.Lua;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// An uncaught error as a game developer wants to read it: the message, then the Lua traceback's script frames in
/// order, as files and lines ("LuaScripts/dev/Crash.lua:2"), with every host frame (C functions and .NET frames)
/// folded into one line at the end. The window's error overlay draws it; headless runs print <see cref="Text"/>.
/// </summary>
public sealed partial record ErrorReport(string Title, IReadOnlyList<string> ScriptFrames, string? HostFrames)
{
    /// <summary>Where it came from when that is not the frame loop ("reload of dev.Tally"), shown above the message.</summary>
    public string? Context { get; init; }

    public string Text
    {
        get
        {
            var text = new StringBuilder();
            if (Context is not null) text.Append(Context).Append(":\n");
            text.Append(Title).Append('\n');
            foreach (var frame in ScriptFrames) text.Append("  ").Append(frame).Append('\n');
            if (HostFrames is not null) text.Append("  ").Append(HostFrames).Append('\n');
            return text.ToString();
        }
    }

    public static ErrorReport From(Exception error, string? context = null)
    {
        var lua = LuaErrorIn(error);
        var shown = lua ?? error;
        string title = lua is null ? $"{error.GetType().Name}: {error.Message}" : ModuleToFile(lua.Message);
        var scriptFrames = new List<string>();
        var hostFrames = new List<string>();
        foreach (string raw in (shown.StackTrace ?? "").Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line == "stack traceback:") continue;
            if (line.StartsWith("at ", StringComparison.Ordinal)) hostFrames.Add(HostMethod(line[3..]));
            else if (line.StartsWith("[C]", StringComparison.Ordinal) || line.StartsWith("[tilehall ", StringComparison.Ordinal)) hostFrames.Add(line);
            else scriptFrames.Add(ModuleToFile(line));
        }
        return new ErrorReport(title, scriptFrames, Fold(hostFrames)) { Context = context };
    }

    // The Lua error closest to the script: a host call that failed inside Lua wraps the Lua error, or the other way round.
    private static LuaScriptException? LuaErrorIn(Exception error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
            if (e is LuaScriptException lua) return lua;
        return null;
    }

    private static string? Fold(List<string> frames) => frames.Count switch
    {
        0 => null,
        1 => $"[host] {frames[0]}",
        _ => $"[host] {frames[0]} and {frames.Count - 1} more host frames",
    };

    // "LuaComponent.Start() in /path/LuaComponent.cs:line 71" → "LuaComponent.Start()"
    private static string HostMethod(string frame)
    {
        int at = frame.IndexOf(" in ", StringComparison.Ordinal);
        return at < 0 ? frame : frame[..at];
    }

    /// <summary>"dev.Crash:2" (a module's chunk name and a line; also the bootstrap's [string "engine.LuaCSBridge"]:14)
    /// → "LuaScripts/dev/Crash.lua:2", wherever it occurs.</summary>
    internal static string ModuleToFile(string text) =>
        ModuleLine().Replace(text, m => "LuaScripts/" + m.Groups[1].Value.Replace('.', '/') + ".lua:" + m.Groups[2].Value);

    [GeneratedRegex(@"(?<![\w./<])(?:\[string "")?([A-Za-z_]\w*(?:\.[A-Za-z_]\w*)+)(?:""\])?:(\d+)\b")]
    private static partial Regex ModuleLine();
}
