/*
 * Parses the options of the server command into an immutable record. Each flag replaces the record
 * with a changed copy, so the last use of a repeated flag wins, and options not given stay null.
 */
namespace Tilehall.Desktop.Cli;

/// <summary>What <c>tilehall server</c> was asked to do.</summary>
public sealed record ServerOptions
{
    public int? Port { get; init; }
    public string? ConfigFile { get; init; }
    public string? FilesDir { get; init; }

    /// <summary>"host:port" of the Redis server whose cluster this server joins; null for a server on its own.</summary>
    public string? Cluster { get; init; }

    public static ServerOptions Parse(IReadOnlyList<string> args, int start)
    {
        var options = new ServerOptions();
        var reader = new ArgReader(args, start);
        while (!reader.AtEnd)
        {
            string flag = reader.Take();
            options = flag switch
            {
                "--port" => options with { Port = reader.TakeInt(flag, 0) },
                "--config" => options with { ConfigFile = reader.TakeValue(flag) },
                "--files" => options with { FilesDir = reader.TakeValue(flag) },
                "--cluster" => options with { Cluster = RedisAddress(reader.TakeValue(flag)) },
                _ => throw new UsageException($"unknown option '{flag}' for 'server'"),
            };
        }
        // TakeInt has only a lower bound, so the upper one is checked here. With no --port the
        // comparison with null is false and nothing is thrown.
        if (options.Port > ushort.MaxValue) throw new UsageException($"--port needs a port number up to {ushort.MaxValue}, not '{options.Port}'");
        return options;
    }

    private static string RedisAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0 || uri.IsDefaultPort
            || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0)
            throw new UsageException($"--cluster needs redis://HOST:PORT, not '{url}'");
        return uri.Authority;
    }
}
