using System.Security.Cryptography;
using System.Text;
using Tilehall.Desktop.Cli;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// The bundles of a game run from its source folder: built from Bundles/bundles.json into the data directory's
/// cache ("cache/bundles/&lt;folder id&gt;/res/"), and built again when a file under Bundles/ changed since (by a stamp
/// of every file's path, size and write time kept beside them).
/// </summary>
public static class SourceBundles
{
    /// <summary>The folder to open packaged bundles from (the "!assets" of a built game), up to date; null when the game has no bundles.</summary>
    /// <exception cref="GameStartException">The bundle list or an asset does not build.</exception>
    public static string? EnsureBuilt(string gameDir, string dataDir, TextWriter progress)
    {
        string bundles = Path.Combine(gameDir, "Bundles");
        if (!File.Exists(Path.Combine(bundles, "bundles.json"))) return null;
        string root = Path.Combine(dataDir, "cache", "bundles", FolderId(gameDir));
        string stampFile = Path.Combine(root, "sources.stamp");
        string stamp = Stamp(bundles);
        if (File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp) return root;
        try
        {
            string output = Path.Combine(root, "res");
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
            BundlesCommand.Build(gameDir, output, progress);
        }
        catch (BundleBuildException ex)
        {
            throw new GameStartException("bundles: " + ex.Message);
        }
        File.WriteAllText(stampFile, stamp);
        return root;
    }

    private static string FolderId(string gameDir) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(gameDir))))[..16];

    private static string Stamp(string folder)
    {
        var text = new StringBuilder();
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            text.Append(Path.GetRelativePath(folder, file)).Append('\t').Append(info.Length).Append('\t')
                .Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return text.ToString();
    }
}
