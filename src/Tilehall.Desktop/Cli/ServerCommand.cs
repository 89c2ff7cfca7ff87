using Tessera.Protobuf;
using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Cli;

/// <summary><c>tilehall server</c>: runs the game server alone until Ctrl+C (or SIGTERM).</summary>
public static class ServerCommand
{
    public static int Execute(ServerOptions options)
    {
        using var signals = StopSignals.Listen();
        using var trim = NativeMemoryTrim.Start();
        return Run(options, Console.Out, Console.Error, signals.Token);
    }

    /// <summary>Starts the server, prints its addresses, and stops it when <paramref name="stop"/> is cancelled.</summary>
    public static int Run(ServerOptions options, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        Tilehall.Server.GameServer server;
        try
        {
            // The options are read inside the try as well, so a config file that cannot be read is
            // reported like a failed start and returns 1.
            server = ServerSetup.Start(ServerSetup.Options(options.Port, options.ConfigFile, options.FilesDir, consoleLog: true, options.Cluster));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ProtocolException or InvalidOperationException or FormatException)
        {
            errors.WriteLine("tilehall: the game server did not start: " + e.Message);
            return 1;
        }
        try
        {
            output.WriteLine("game server on " + server.Uri);
            if (server.Options.FilesRoot is { } root)
                output.WriteLine($"files of {root} on {new Uri(server.HttpUri, server.Options.FilesPath.TrimEnd('/') + "/")}");
            output.WriteLine("Ctrl+C stops it.");
            // Flushed before the wait, so that a reader behind a buffered writer sees the
            // addresses while the server runs.
            output.Flush();
            stop.WaitHandle.WaitOne();
            output.WriteLine("stopping");
            return 0;
        }
        finally
        {
            // Waits for the shutdown to finish before returning, also when writing the output
            // throws.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
