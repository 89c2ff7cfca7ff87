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
        using var trim = NativeMemoryTrim.Start();
        EmbeddedServer? embedded;
        try
        {
            embedded = ConnectScriptsToServer(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or Tessera.Protobuf.ProtocolException)
        {
            Console.Error.WriteLine(EmbeddedServer.FailurePrefix + e.Message);
            return 1;
        }
        try
        {
            return Play(options, signals, embedded);
        }
        finally
        {
            NetManagerCS.defaultServerAddress = null;
            embedded?.Dispose();
        }
    }

    /// <summary>
    /// Tells the scripts where the game server is (<see cref="NetManagerCS.defaultServerAddress"/>): the one of
    /// --server, none with --no-server, else the run's own (<see cref="EmbeddedServer"/>). A config file is read
    /// here, so that a bad one stops the run before the game starts; without one, the options are made where the
    /// server starts, off the boot's path.
    /// </summary>
    private static EmbeddedServer? ConnectScriptsToServer(RunOptions options)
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
        if (options.ServerConfig is null)
            return new EmbeddedServer(() => ServerSetup.Options(port: null, configFile: null, options.FilesDir, consoleLog: false));
        var read = ServerSetup.Options(port: null, options.ServerConfig, options.FilesDir, consoleLog: false);
        return new EmbeddedServer(() => read);
    }

    private static int Play(RunOptions options, StopSignals signals, EmbeddedServer? embedded)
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

        embedded?.StartAfterFirstFrame(session);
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
