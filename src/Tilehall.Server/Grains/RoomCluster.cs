using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;

namespace Tilehall.Server.Grains;

/// <summary>Where the room grains live: one silo in this process that finds no other (the default, nothing to
/// install), or a member of a cluster whose membership is kept in Redis.</summary>
public sealed class RoomCluster
{
    public const string ServiceId = "tilehall";

    /// <summary>The grain storage the rooms are kept in.</summary>
    public const string Storage = "rooms";

    /// <summary>"host:port" of the Redis server of the cluster; null for a silo on its own.</summary>
    public string? Redis { get; init; }

    /// <summary>The silo's port for the other silos; 0 picks a free one.</summary>
    public int SiloPort { get; init; }

    public static RoomCluster Local { get; } = new();

    /// <summary>True in a cluster: rooms are saved after every change, to outlive the loss of their silo.</summary>
    public bool SavesEveryChange => Redis is not null;

    internal void Configure(ISiloBuilder silo)
    {
        int port = SiloPort != 0 ? SiloPort : FreePort();
        if (Redis is null)
        {
            // No gateway: the only client is the front-end in this process.
            silo.UseLocalhostClustering(siloPort: port, gatewayPort: 0, serviceId: ServiceId, clusterId: ServiceId);
            silo.AddMemoryGrainStorage(Storage);
            return;
        }
        silo.Configure<Orleans.Configuration.ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (ServiceId, ServiceId));
        silo.ConfigureEndpoints(IPAddress.Loopback, port, gatewayPort: 0);
        silo.UseRedisClustering(Redis);
        silo.AddRedisGrainStorage(Storage, o => o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(Redis));
        // A lost silo is noticed in a few seconds, so that its rooms come back elsewhere soon.
        silo.Configure<Orleans.Configuration.ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        });
        // A call to a room on a silo that just died fails soon instead of hanging, and the player may ask again.
        silo.Configure<Orleans.Configuration.SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(2));
    }

    // The port is free when asked; a silo taking it a moment later is the usual way to find one.
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
