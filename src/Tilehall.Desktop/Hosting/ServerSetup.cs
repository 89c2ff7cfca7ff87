using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Desktop.Cli;
using Tilehall.Server;
using Tilehall.Server.Grains;
using Tilehall.Server.Rooms;

namespace Tilehall.Desktop.Hosting;

/// <summary>How the executable sets up the game server, alone or embedded in a run, and tells the scripts where it is.</summary>
public static class ServerSetup
{
    /// <summary>Starts a server with the game's routes: the mahjong rooms with their bots, and the echo routes.</summary>
    public static GameServer Start(GameServerOptions options)
    {
        if (!options.Services.OfType<MahjongRooms>().Any()) options.Services.Add(new MahjongRooms());
        var server = GameServer.StartAsync(options).GetAwaiter().GetResult();
        EchoRoutes.Register(server.Routes);
        return server;
    }

    /// <summary>
    /// The options of <c>tilehall server</c>: the config file's (a JSON object of <see cref="GameServerOptions"/>'s
    /// shape; defaults without one), then the port and the folder of the command line over them.
    /// </summary>
    /// The mahjong tables take their pacing keys from the same file (<see cref="MahjongRoomOptions.FromJson"/>).
    /// <exception cref="Tessera.Protobuf.ProtocolException">The config file is not a JSON object.</exception>
    /// <exception cref="FormatException">A pacing key holds a bad value.</exception>
    /// <param name="cluster">"host:port" of the Redis server of the cluster to join; null for a silo of its own.</param>
    public static GameServerOptions Options(int? port, string? configFile, string? filesDir, bool consoleLog, string? cluster = null)
    {
        var json = configFile is null ? new JsonObject() : JsonBody.Parse(File.ReadAllBytes(configFile));
        string baseDirectory = configFile is null ? Environment.CurrentDirectory : Path.GetDirectoryName(Path.GetFullPath(configFile))!;
        if (port is { } p) json["port"] = p;
        if (filesDir is not null) json["files"] = Path.GetFullPath(filesDir);
        var read = GameServerOptions.FromJson(json, baseDirectory);
        return new GameServerOptions
        {
            Host = read.Host,
            Port = read.Port,
            HeartbeatSeconds = read.HeartbeatSeconds,
            HeartbeatTimeout = read.HeartbeatTimeout,
            Dict = read.Dict,
            ServerProtos = read.ServerProtos,
            ClientProtos = read.ClientProtos,
            FilesRoot = read.FilesRoot,
            FilesPath = read.FilesPath,
            WebSocketPath = read.WebSocketPath,
            MaxBodyLength = read.MaxBodyLength,
            ConsoleLog = consoleLog,
            Services = { new MahjongRooms(MahjongRoomOptions.FromJson(json), cluster is null ? null : new RoomCluster { Redis = cluster }) },
        };
    }

    /// <summary>What scripts pass to <c>InitClient(address, -1)</c> for a server URL: "host:port/path" without the scheme.</summary>
    /// <exception cref="UsageException">Not a ws:// URL (the client builds ws:// addresses only).</exception>
    public static string AddressOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "ws" || uri.Host.Length == 0)
            throw new UsageException($"--server needs a ws:// URL, not '{url}'");
        string path = uri.PathAndQuery == "/" ? "" : uri.PathAndQuery;
        return uri.Authority + path;
    }
}
