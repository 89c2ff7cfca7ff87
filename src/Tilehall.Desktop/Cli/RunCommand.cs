using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Cli;

/// <summary><c>tilehall run</c>: plays a game folder, in the window or headless.</summary>
public static class RunCommand
{
    /// <summary>The game shipped next to the executable.</summary>
    public static string DefaultGameDir => Path.Combine(AppContext.BaseDirectory, "game");

    public static int Execute(RunOptions options)
    {
        Tilehall.Server.GameServer? embedded;
        try
        {
            embedded = ConnectScriptsToServer(options);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine("tilehall: the embedded game server did not start: " + e.Message);
            return 1;
        }
        try
        {
            return Play(options);
        }
        finally
        {
            NetManagerCS.defaultServerAddress = null;
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Tells the scripts where the game server is (<see cref="NetManagerCS.defaultServerAddress"/>): the one of
    /// --server, none with --no-server, else one started here on an ephemeral loopback port, which is returned.
    /// </summary>
    private static Tilehall.Server.GameServer? ConnectScriptsToServer(RunOptions options)
    {
        NetManagerCS.OpenUrlsInBrowser = options.OpenUrls;
        if (options.NoServer)
        {
            NetManagerCS.defaultServerAddress = null;
            return null;
        }
        if (options.ServerUrl is { } url)
        {
            NetManagerCS.defaultServerAddress = ServerSetup.AddressOf(url);
            return null;
        }
        var server = ServerSetup.Start(new Tilehall.Server.GameServerOptions
        {
            FilesRoot = options.FilesDir is null ? null : Path.GetFullPath(options.FilesDir),
        });
        NetManagerCS.defaultServerAddress = server.Uri.Authority;
        return server;
    }

    private static int Play(RunOptions options)
    {
        GameSession session;
        try
        {
            session = GameSession.Start(new SessionOptions
            {
                GameDir = options.GameDir ?? DefaultGameDir,
                Scene = options.Scene,
                DataDir = options.DataDir ?? DataDirectory.Default(),
                ScriptKey = ScriptKey.Resolve(options.ScriptKey),
            });
        }
        catch (GameStartException ex)
        {
            Console.Error.WriteLine("tilehall: " + ex.Message);
            if (ex.InnerException is { } inner) Console.Error.WriteLine(inner.ToString());
            return 1;
        }

        using (session)
        {
            if (options.Headless)
                session.RunHeadless(options.Frames, options.Realtime);
            else
                Raylib.DesktopWindow.Run(session, options);
            if (session.Errors.Count == 0) return 0;
            Console.Error.WriteLine("tilehall: the game stopped on an error:");
            Console.Error.WriteLine(session.Errors[0].ToString());
            return 1;
        }
    }
}
