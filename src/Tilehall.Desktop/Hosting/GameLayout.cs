namespace Tilehall.Desktop.Hosting;

/// <summary>How a game folder holds its scripts: built (what ships) or source (what its developer edits and runs).</summary>
public enum GameLayoutKind
{
    /// <summary>Enciphered modules in Resources/LuaScripts/, bundles built beside the folder ("&lt;game&gt;!assets/res/").</summary>
    Built,
    /// <summary>Plain modules in LuaScripts/ at the root, bundles' sources under Bundles/ (built into the data directory's cache).</summary>
    Source,
}

/// <summary>Tells the two layouts apart.</summary>
public static class GameLayout
{
    public const string BuiltScripts = "Resources/LuaScripts";
    public const string SourceScripts = "LuaScripts";

    /// <exception cref="GameStartException">The folder is neither, naming both.</exception>
    public static GameLayoutKind Detect(string gameDir)
    {
        if (Directory.Exists(Path.Combine(gameDir, BuiltScripts))) return GameLayoutKind.Built;
        if (Directory.Exists(Path.Combine(gameDir, SourceScripts))) return GameLayoutKind.Source;
        throw new GameStartException(
            $"{gameDir} is not a game folder: a built game has its enciphered modules in {BuiltScripts}/, " +
            $"a game's source folder has its plain modules in {SourceScripts}/ at its root");
    }
}
