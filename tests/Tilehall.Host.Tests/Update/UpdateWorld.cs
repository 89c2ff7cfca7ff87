using Tilehall.Server;

namespace Tilehall.Host.Tests.Update;

/// <summary>
/// A client's folders (data directory, shipped modules) and the real game server serving an update folder over HTTP
/// on loopback; <see cref="Check"/> runs one check as the game does, against them.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tilehall-update-" + Guid.NewGuid().ToString("N"));
    public string Shipped => Path.Combine(Folder, "shipped");
    public string DataDir { get; }
    public UpdateFolder Served { get; }
    public UpdateStore Store { get; }
    public GameServer Server { get; }
    public Uri FilesUrl => new(Server.HttpUri, "files/");
    public UpdateCheck? Last { get; private set; }

    public UpdateWorld(string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Folder, "data");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Shipped);
        Served = new UpdateFolder(Path.Combine(Folder, "served"));
        Directory.CreateDirectory(Served.Root);
        Store = new UpdateStore(DataDir);
        Server = GameServer.StartAsync(new GameServerOptions { FilesRoot = Served.Root, HeartbeatSeconds = 0 }).GetAwaiter().GetResult();
    }

    /// <summary>Writes a file of the shipped game (what the client has without any update).</summary>
    public void Ship(string path, string text)
    {
        string file = Path.Combine(Shipped, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>One check from version <paramref name="current"/>, with the trusted key unless another is given.</summary>
    public UpdateManifest? Check(string current = "1.0.0", string? publicKey = null)
    {
        Last = new UpdateCheck(new HttpClient(), FilesUrl, publicKey ?? UpdateFolder.Keys.PublicKey, Version.Parse(current), Store,
            path => Path.Combine(Shipped, path));
        return Last.RunAsync(CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>Every file under the data directory, as relative paths (links followed), sorted.</summary>
    public string[] DataFiles() =>
        Directory.EnumerateFiles(DataDir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(f => Path.GetRelativePath(DataDir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Folder, recursive: true);
    }
}
