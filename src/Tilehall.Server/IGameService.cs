using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;

namespace Tilehall.Server;

/// <summary>
/// Game logic plugged into a server at start (<see cref="GameServerOptions.Services"/>): the route codes and
/// compact body descriptions its routes use, which go into the handshake answer beside the options' own,
/// and the handlers it registers.
/// </summary>
public interface IGameService
{
    /// <summary>Route → 16-bit code.</summary>
    JsonObject Dict { get; }

    /// <summary>Descriptions of the bodies the server sends on these routes (responses and pushes).</summary>
    JsonObject ServerProtos { get; }

    /// <summary>Descriptions of the bodies clients send on these routes.</summary>
    JsonObject ClientProtos { get; }

    /// <summary>Adds what the service needs to the server's host (its services, a silo) before the host is built.</summary>
    void Configure(IHostApplicationBuilder builder)
    {
    }

    /// <summary>Registers handlers and subscribes to session events; called once, before the server accepts connections.</summary>
    void Attach(GameServer server);
}
