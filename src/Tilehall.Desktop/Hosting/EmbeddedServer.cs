using Tilehall.Server;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// The game server a run starts for its own scripts, on a free loopback port. It starts in the background once the
/// game's first frame is done: its start (a silo and Kestrel, some 300 ms of work) runs on other threads, but the
/// collections of its garbage, two of them of the whole heap forced by the grain runtime, stop every thread and
/// would hold up the boot beside it. Until it is up, <see cref="NetManagerCS.serverStarting"/> is true and the
/// scripts wait for it.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string FailurePrefix = "tilehall: the embedded game server did not start: ";

    private readonly Func<GameServerOptions> _options;
    private GameSession? _session;
    private int _framesStarted;
    private Task<GameServer?>? _start;

    /// <param name="options">Called where the server starts; what it throws is reported as the start's failure.</param>
    public EmbeddedServer(Func<GameServerOptions> options)
    {
        _options = options;
        NetManagerCS.serverStarting = true;
    }

    /// <summary>Starts the server as the session's second frame begins, the first one being on screen by then.</summary>
    public void StartAfterFirstFrame(GameSession session)
    {
        _session = session;
        session.FrameStarting += OnFrameStarting;
    }

    private void OnFrameStarting()
    {
        if (++_framesStarted < 2) return;
        _session!.FrameStarting -= OnFrameStarting;
        _start = Task.Run(Start);
    }

    private GameServer? Start()
    {
        try
        {
            var server = ServerSetup.Start(_options());
            NetManagerCS.defaultServerAddress = server.Uri.Authority;
            return server;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(FailurePrefix + e.Message);
            return null;
        }
        finally
        {
            NetManagerCS.serverStarting = false;
        }
    }

    /// <summary>Stops the server if it is up. One still starting is left to the process's exit rather than waited for.</summary>
    public void Dispose()
    {
        if (_session is not null) _session.FrameStarting -= OnFrameStarting;
        if (_start is null) NetManagerCS.serverStarting = false;      // the run ended before its second frame
        else if (_start is { IsCompletedSuccessfully: true, Result: { } server }) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
