using System.Text;
using Tilehall.Lua;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// Runs prompt lines in the game's script environment: a line is a chunk; "=expr" prints the expression's values (a
/// table one level deep, its keys sorted); what the line prints comes first; an error comes with its traceback. Lines
/// are kept as history in the data directory ("console_history.txt", the newest <see cref="HistoryLimit"/>), so the
/// console's up and down reach lines of earlier runs.
/// </summary>
public sealed class LuaPrompt : Tarn.IConsolePrompt
{
    public const int HistoryLimit = 500;
    public const string HistoryFile = "console_history.txt";

    private const string PromptChunk = """
        local line = __tilehall_prompt_line
        __tilehall_prompt_line = nil
        local function show(v, nested)
            if type(v) == "string" then return nested and string.format("%q", v) or v end
            if type(v) ~= "table" or nested then return tostring(v) end
            local parts = {}
            for k, x in pairs(v) do
                local key = type(k) == "string" and k:match("^[%a_][%w_]*$") and k or "[" .. show(k, true) .. "]"
                parts[#parts + 1] = key .. " = " .. show(x, true)
            end
            table.sort(parts)
            return #parts == 0 and "{}" or "{ " .. table.concat(parts, ", ") .. " }"
        end
        local expr = line:match("^=(.*)$")
        local chunk, err = load(expr and "return " .. expr or line, "=prompt")
        if not chunk then return false, err end
        local function traceback(e)
            -- The frames below the line (this chunk, xpcall) are the prompt's own, not the game's.
            return (debug.traceback(tostring(e), 2):gsub("\n%s*%[C%]: in function 'xpcall'.*$", ""))
        end
        local result = table.pack(xpcall(chunk, traceback))
        if not result[1] then return false, tostring(result[2]) end
        if not expr then return true, nil end
        local shown = {}
        for i = 2, math.max(result.n, 2) do shown[#shown + 1] = show(result[i], false) end
        return true, table.concat(shown, "\t")
        """;

    private readonly string? _historyPath;
    private readonly List<string> _history = new();

    /// <param name="dataDir">Where the history is kept; null keeps none.</param>
    public LuaPrompt(string? dataDir)
    {
        if (dataDir is null) return;
        _historyPath = Path.Combine(dataDir, HistoryFile);
        if (File.Exists(_historyPath)) _history.AddRange(File.ReadAllLines(_historyPath).Where(l => l.Length > 0).TakeLast(HistoryLimit));
    }

    public IReadOnlyList<string> History => _history;

    public (string? Output, bool Failed) Run(string line)
    {
        Remember(line);
        if (CSLuaBridge.luaEnv is not { IsDisposed: false } env) return ("the script environment is not running", true);
        var printed = new StringBuilder();
        var print = env.Print;
        env.Print = text => printed.Append(text).Append('\n');
        try
        {
            env.SetGlobal("__tilehall_prompt_line", line);
            var results = env.DoString(PromptChunk, "=[tilehall prompt]");
            bool ok = results is [true, ..];
            string? value = results.Length > 1 ? results[1] as string : null;
            if (value is not null) printed.Append(value);
            string output = printed.ToString().TrimEnd('\n');
            return (output.Length == 0 ? null : output, !ok);
        }
        catch (LuaScriptException ex)
        {
            return (ex.Message, true);
        }
        finally
        {
            env.Print = print;
        }
    }

    private void Remember(string line)
    {
        if (_history.Count > 0 && _history[^1] == line) return;
        _history.Add(line);
        if (_history.Count > HistoryLimit) _history.RemoveRange(0, _history.Count - HistoryLimit);
        if (_historyPath is null) return;
        try
        {
            File.WriteAllLines(_historyPath, _history);
        }
        catch (IOException)
        {
            // History is a convenience; a full or read-only disk must not cost the line its run.
        }
    }
}
