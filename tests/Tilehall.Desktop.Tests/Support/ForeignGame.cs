namespace Tilehall.Desktop.Tests.Support;

/// <summary>
/// A copy of the test game folder written without the shipped game's scripts (Data/ForeignGame), laid
/// out as a game author ships it: its scripts enciphered with the author's key under Resources/.
/// </summary>
public sealed class ForeignGame : IDisposable
{
    public const string Key = "909192";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tilehall-foreign-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Folder, "_data");

    public ForeignGame()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "Data", "ForeignGame");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("LuaScripts" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                relative = Path.Combine("Resources", relative);
            string target = Path.Combine(Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var result = TilehallProcess.Run(["scripts", "encipher", ScriptsDir, "--script-key", Key]);
        if (result.ExitCode != 0) throw new InvalidOperationException("enciphering the test game failed: " + result.Stderr);
    }

    public string ScriptsDir => Path.Combine(Folder, "Resources", "LuaScripts");

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
