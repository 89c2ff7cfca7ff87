using System.Text.Json.Nodes;

namespace Tilehall.Desktop.Tests.Support;

/// <summary>
/// A copy of the built game that trusts a fresh update key (the client), a copy of the game's sources to make new
/// versions from, and the folder the embedded server serves; all in one temporary folder.
/// </summary>
public sealed class UpdateGames : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tilehall-updates-" + Guid.NewGuid().ToString("N"));
    public string Client => Path.Combine(Folder, "client", "game");
    public string Source => Path.Combine(Folder, "source");
    public string Served => Path.Combine(Folder, "served");
    public string DataDir => Path.Combine(Folder, "data");
    public string KeyFile => Path.Combine(Folder, "update-key.pem");

    public UpdateGames()
    {
        Directory.CreateDirectory(Folder);
        var keygen = TilehallProcess.Run(["update", "keygen", "--out", KeyFile]);
        if (keygen.ExitCode != 0) throw new InvalidOperationException(keygen.Stderr);
        string publicKey = UpdateSignature.PublicKeyOf(File.ReadAllText(KeyFile));
        Copy(Path.Combine(TilehallProcess.BuildFolder, "game"), Client);
        Copy(Path.Combine(TilehallProcess.BuildFolder, "game!assets"), Client + "!assets");
        Copy(Path.Combine(TilehallProcess.RepoRoot, "game"), Source);
        SetGameJson(Client, "1.0.0", publicKey);
        SetGameJson(Source, "1.0.0", publicKey);
    }

    /// <summary>Gives the sources a new version, changes one module's text, and packs them into the served folder with the CLI.</summary>
    public TilehallProcess.Result Publish(string version, string module, string find, string replace)
    {
        SetGameJson(Source, version, null);
        string file = Path.Combine(Source, "LuaScripts", module);
        string text = File.ReadAllText(file);
        if (!text.Contains(find)) throw new ArgumentException($"'{find}' is not in {module}");
        File.WriteAllText(file, text.Replace(find, replace));
        return TilehallProcess.Run(["update", "pack", "--game", Source, "--out", Served, "--key", KeyFile]);
    }

    /// <summary>A headless run of the client against the embedded server serving the update folder.</summary>
    public TilehallProcess.Result Play(int frames = 600) =>
        TilehallProcess.Run(["run", "--game", Client, "--headless", "--realtime", "--frames", frames.ToString(), "--files", Served, "--data-dir", DataDir]);

    private static void SetGameJson(string game, string version, string? key)
    {
        string path = Path.Combine(game, "game.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        json["version"] = version;
        if (key is not null) json["updateKey"] = key;
        File.WriteAllText(path, json.ToJsonString());
    }

    private static void Copy(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
