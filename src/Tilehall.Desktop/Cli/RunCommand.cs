using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Cli;

/// <summary><c>tilehall run</c>: plays a game folder, in the window or headless.</summary>
public static class RunCommand
{
    /// <summary>The game shipped next to the executable.</summary>
    public static string DefaultGameDir => Path.Combine(AppContext.BaseDirectory, "game");

    public static int Execute(RunOptions options)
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
                session.RunHeadless(options.Frames);
            else
                Raylib.DesktopWindow.Run(session, options);
            if (session.Errors.Count == 0) return 0;
            Console.Error.WriteLine("tilehall: the game stopped on an error:");
            Console.Error.WriteLine(session.Errors[0].ToString());
            return 1;
        }
    }
}
