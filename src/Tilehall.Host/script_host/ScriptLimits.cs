using Tilehall.Engine.Loop;
using ScriptFolders = Tilehall.Engine.Scripting.ScriptFolders;
using Tilehall.Lua;

/// <summary>
/// What the script environment may reach and how long a call into it may run, set by the runner from the game's
/// configuration before the environment boots. Not visible to scripts: a script cannot lift its own limits.
/// </summary>
public static class ScriptLimits
{
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(5);

    /// <summary>The budget of one call from the host into Lua (<see cref="LuaEnv.ScriptBudget"/>); null for none.</summary>
    public static TimeSpan? Budget { get; set; } = DefaultBudget;

    /// <summary>True when the game asked for Lua's stock libraries (game.json "scriptAccess": "full"): no sandbox, and
    /// the host's file-taking members take any path (<see cref="ScriptFolders.FullAccess"/>).</summary>
    public static bool FullAccess
    {
        get => ScriptFolders.FullAccess;
        set => ScriptFolders.FullAccess = value;
    }

    /// <summary>The sandbox of a new environment: the game folder and the data directory; os.exit quits the game.</summary>
    internal static ScriptSandbox? Sandbox => FullAccess ? null : new ScriptSandbox { ResolvePath = Resolve, Exit = _ => Application.Quit() };

    private static string Resolve(string path, ScriptFileUse use)
    {
        string full = ScriptFolders.Resolve(path, write: use != ScriptFileUse.Read);
        if (use == ScriptFileUse.Move && ScriptFolders.IsDataDirectory(full))
            throw new UnauthorizedAccessException("scripts may not remove or move the data directory itself");
        return full;
    }
}
