using System.Net;
using System.Text.Json.Nodes;
using Tessera.NetClient;

namespace Tilehall.Server;

/// <summary>
/// What the game server binds to and tells its clients in the handshake answer. Built in code or read from
/// a JSON file of the same shape:
/// <code>{ "host": "127.0.0.1", "port": 0, "heartbeat": 10, "heartbeatTimeoutMs": 20000,
///   "dict": { "route": 1 }, "protos": { "server": { }, "client": { } },
///   "files": "path/to/folder", "filesPath": "/files", "maxBodyLength": 1048576,
///   "maxSendQueueBytes": 1048576, "sendStallMs": 10000, "packageDeadlineMs": 30000,
///   "maxSessions": 20000, "maxBufferedBytes": 268435456 }</code>
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>The address to listen on; loopback unless said otherwise.</summary>
    public string Host { get; init; } = IPAddress.Loopback.ToString();

    /// <summary>0 picks a free port; <see cref="GameServer.Port"/> tells which.</summary>
    public int Port { get; init; }

    /// <summary>Heartbeat interval in whole seconds sent in the handshake; 0 for none.</summary>
    public int HeartbeatSeconds { get; init; } = 10;

    /// <summary>How long a session may stay silent before the server closes it; by default twice the
    /// heartbeat interval, the limit the client applies to the server. Zero or less: never.</summary>
    public TimeSpan? HeartbeatTimeout { get; init; }

    /// <summary>Route → 16-bit code.</summary>
    public JsonObject Dict { get; init; } = [];

    /// <summary>Descriptions of the bodies the server sends (the handshake's "server" set).</summary>
    public JsonObject ServerProtos { get; init; } = [];

    /// <summary>Descriptions of the bodies the clients send (the handshake's "client" set).</summary>
    public JsonObject ClientProtos { get; init; } = [];

    /// <summary>A folder served read-only over plain HTTP under <see cref="FilesPath"/>; null serves none.</summary>
    public string? FilesRoot { get; init; }

    public string FilesPath { get; init; } = "/files";

    /// <summary>The path of the WebSocket endpoint.</summary>
    public string WebSocketPath { get; init; } = "/";

    /// <summary>Longest package body accepted from a client; a longer announcement closes the session.</summary>
    public int MaxBodyLength { get; init; } = 1 << 20;

    /// <summary>Bytes a session may have waiting to be sent; a session over it is closed (its peer does not read).</summary>
    public int MaxSendQueueBytes { get; init; } = 1 << 20;

    /// <summary>How long a send may wait for the peer's socket to take anything before the session is closed.</summary>
    public TimeSpan SendStall { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a package may take to arrive once its first byte has.</summary>
    public TimeSpan PackageDeadline { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Sessions open at once; a connection beyond it is refused (503) before the upgrade.</summary>
    public int MaxSessions { get; init; } = 20_000;

    /// <summary>Bytes buffered for all sessions together (waiting to be sent, and packages read in part); the session
    /// that would go over it is closed.</summary>
    public long MaxBufferedBytes { get; init; } = 256L << 20;

    /// <summary>Game logic attached at start, in order. Their route codes and descriptions join
    /// <see cref="Dict"/>, <see cref="ServerProtos"/> and <see cref="ClientProtos"/>; a route or code given
    /// twice fails the start.</summary>
    public IList<IGameService> Services { get; init; } = [];

    /// <summary>Writes the server's log to standard output (off by default: an embedded server stays quiet).</summary>
    public bool ConsoleLog { get; init; }

    public TimeSpan EffectiveHeartbeatTimeout =>
        HeartbeatTimeout ?? (HeartbeatSeconds > 0 ? TimeSpan.FromSeconds(2 * HeartbeatSeconds) : TimeSpan.Zero);

    /// <summary>Reads options from a JSON file (shape above); relative "files" paths are taken from the file's folder.</summary>
    public static GameServerOptions Load(string path)
    {
        var json = JsonBody.Parse(File.ReadAllBytes(path));
        return FromJson(json, Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public static GameServerOptions FromJson(JsonObject json, string baseDirectory)
    {
        var protos = json["protos"] as JsonObject;
        var files = json["files"]?.GetValue<string>();
        var defaults = new GameServerOptions();
        return new GameServerOptions
        {
            Host = json["host"]?.GetValue<string>() ?? defaults.Host,
            Port = json["port"]?.GetValue<int>() ?? 0,
            HeartbeatSeconds = json["heartbeat"]?.GetValue<int>() ?? defaults.HeartbeatSeconds,
            HeartbeatTimeout = json["heartbeatTimeoutMs"] is { } ms ? TimeSpan.FromMilliseconds(ms.GetValue<int>()) : null,
            Dict = (json["dict"] as JsonObject)?.DeepClone().AsObject() ?? [],
            ServerProtos = (protos?["server"] as JsonObject)?.DeepClone().AsObject() ?? [],
            ClientProtos = (protos?["client"] as JsonObject)?.DeepClone().AsObject() ?? [],
            FilesRoot = files is null ? null : Path.GetFullPath(files, baseDirectory),
            FilesPath = json["filesPath"]?.GetValue<string>() ?? defaults.FilesPath,
            MaxBodyLength = json["maxBodyLength"]?.GetValue<int>() ?? defaults.MaxBodyLength,
            MaxSendQueueBytes = json["maxSendQueueBytes"]?.GetValue<int>() ?? defaults.MaxSendQueueBytes,
            SendStall = json["sendStallMs"] is { } stall ? TimeSpan.FromMilliseconds(stall.GetValue<int>()) : defaults.SendStall,
            PackageDeadline = json["packageDeadlineMs"] is { } deadline ? TimeSpan.FromMilliseconds(deadline.GetValue<int>()) : defaults.PackageDeadline,
            MaxSessions = json["maxSessions"]?.GetValue<int>() ?? defaults.MaxSessions,
            MaxBufferedBytes = json["maxBufferedBytes"]?.GetValue<long>() ?? defaults.MaxBufferedBytes,
        };
    }
}
