namespace Tilehall.Desktop.Tests.Support;

/// <summary>
/// A copy of the small source-layout game (Data/DevGame: plain modules in LuaScripts/, a bundle's source under
/// Bundles/) in a temporary folder that a test may edit while the game runs, with its own data directory. Its
/// bootstrap is the foreign game's (<see cref="Bootstrap"/>).
/// </summary>
public sealed class DevGame : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tilehall-dev-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Folder + "-data";

    /// <summary>Where the bootstrap module sits in the test data, relative to its game folder.</summary>
    public const string Bootstrap = "LuaScripts/engine/LuaCSBridge.lua";

    public DevGame()
    {
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        CopyGame(Path.Combine(data, "DevGame"), Path.Combine(data, "ForeignGame", Bootstrap), Folder);
    }

    /// <summary>Copies the game folder <paramref name="source"/> to <paramref name="target"/>, with <paramref name="bootstrap"/> as its bootstrap.</summary>
    public static void CopyGame(string source, string bootstrap, string target)
    {
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string boot = Path.Combine(target, Bootstrap);
        Directory.CreateDirectory(Path.GetDirectoryName(boot)!);
        File.Copy(bootstrap, boot);
    }

    /// <summary>The run arguments for this game, headless unless told otherwise.</summary>
    public string[] RunArgs(params string[] extra) => ["run", "--game", Folder, "--data-dir", DataDir, "--no-server", .. extra];

    /// <summary>Saves <paramref name="text"/> over the file at <paramref name="relative"/>, as an editor does.</summary>
    public void Save(string relative, string text) => File.WriteAllText(Path.Combine(Folder, relative), text);

    public string Read(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    public void Dispose()
    {
        foreach (string dir in new[] { Folder, DataDir })
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
