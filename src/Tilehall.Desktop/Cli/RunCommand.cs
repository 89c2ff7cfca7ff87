using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Cli;

/// <summary><c>tilehall run</c>: plays a game folder, in the window or headless.</summary>
public static class RunCommand
{
    /// <summary>The game shipped next to the executable.</summary>
    public static string DefaultGameDir => Path.Combine(AppContext.BaseDirectory, "game");

    public static int Execute(RunOptions options)
    {
        StartupProfile.Start(options.DataDir ?? DataDirectory.Default());
        using var signals = StopSignals.Listen();
        Task<Tilehall.Server.GameServer?>? embedded;
        try
        {
            embedded = ConnectScriptsToServer(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or Tessera.Protobuf.ProtocolException)
        {
            Console.Error.WriteLine("tilehall: the embedded game server did not start: " + e.Message);
            return 1;
        }
        try
        {
            return Play(options, signals);
        }
        finally
        {
            NetManagerCS.defaultServerAddress = null;
            // A server still starting when the run ends is left to the process's exit rather than waited for.
            if (embedded is { IsCompletedSuccessfully: true, Result: { } server }) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Tells the scripts where the game server is (<see cref="NetManagerCS.defaultServerAddress"/>): the one of
    /// --server, none with --no-server, else one started here on an ephemeral loopback port in the background,
    /// whose start is returned (<see cref="NetManagerCS.serverStarting"/> is true until it ends).
    /// </summary>
    private static Task<Tilehall.Server.GameServer?>? ConnectScriptsToServer(RunOptions options)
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
        // The options are read here, so that a bad config file stops the run; the server starts beside the game.
        var serverOptions = ServerSetup.Options(port: null, options.ServerConfig, options.FilesDir, consoleLog: false);
        NetManagerCS.serverStarting = true;
        return Task.Run(() =>
        {
            try
            {
                var server = ServerSetup.Start(serverOptions);
                NetManagerCS.defaultServerAddress = server.Uri.Authority;
                return server;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("tilehall: the embedded game server did not start: " + e.Message);
                return null;
            }
            finally
            {
                NetManagerCS.serverStarting = false;
            }
        });
    }

    private static int Play(RunOptions options, StopSignals signals)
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
                ScriptBudget = options.ScriptBudget,
            });
        }
        catch (GameStartException ex)
        {
            Console.Error.WriteLine("tilehall: " + ex.Message);
            if (ex.InnerException is { } inner) Console.Error.WriteLine(inner.ToString());
            return 1;
        }

        using (session)
        using (var dev = new DevLoop(session, watch: !options.NoWatch))
        using (options.Repl ? new ReplConsole(session, dev.Prompt, Console.In, Console.Out) : null)
        {
            if (options.Headless)
            {
                dev.Reloader.Failed += report => Console.Error.Write("tilehall: " + report.Text);
                using var profiler = options.Profile ? new Profiler(session) : null;
                if (profiler is not null) profiler.Second += figures => Console.Error.WriteLine(figures.Line);
                session.RunHeadless(options.Frames, options.Realtime, signals.Token);
            }
            else
                Raylib.DesktopWindow.Run(session, options, dev, signals.Token);
            if (signals.Requested) return signals.ExitCode;
            if (session.Errors.Count == 0) return 0;
            Console.Error.Write("tilehall: the game stopped on an error:\n" + ErrorReport.From(session.Errors[0]).Text);
            return 1;
        }
    }
}
