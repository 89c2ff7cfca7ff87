using Microsoft.Extensions.Hosting;

namespace Tilehall.Server;

/// <summary>The server's host neither waits for nor listens to the console: the process that embeds the server
/// handles Ctrl+C and SIGTERM itself and disposes the server.</summary>
internal sealed class HostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
