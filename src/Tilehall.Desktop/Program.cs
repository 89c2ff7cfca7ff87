/*
 * Turns the command line into one command and its exit code. The first argument picks the command;
 * run and server have their options parsed here from the second argument on, while the other
 * commands that do work get the whole array, command name included, and read it themselves. The
 * chosen command's return value becomes the process exit code. A UsageException from parsing or
 * from a command ends in one place, as a message and the usage text on standard error with code 2.
 */
using Tilehall.Desktop.Cli;

namespace Tilehall.Desktop;

public static class Program
{
    /// <summary>
    /// A raw string drops the closing delimiter's indentation from each line, so text lines must be
    /// indented at least that far or the file won't compile.
    /// </summary>
    public const string Usage = """
        usage:
          tilehall                                  open the window and play
          tilehall run [--game DIR] [--scene NAME] [--data-dir DIR] [--headless [--realtime]] [--frames N]
                       [--script-key KEY] [--screenshot FILE] [--server URL | --no-server | --server-config FILE]
                       [--open-urls] [--width W] [--height H] [--script-budget SECONDS] [--files DIR]
                       [--no-watch] [--repl] [--profile]
          tilehall server [--port N] [--config FILE] [--files DIR] [--cluster redis://HOST:PORT]
                                                    run the game server alone (Ctrl+C stops it); with
                                                    --cluster, as one of the servers sharing that Redis
          tilehall scripts encipher DIR [--script-key KEY]
          tilehall scripts decipher DIR [--script-key KEY]
          tilehall bundles build [--game DIR] [--out DIR]   (default out: <game>!assets/res)
          tilehall update keygen [--out FILE]          make the key pair that signs hot updates
          tilehall update pack --game DIR --out DIR --key FILE [--script-key KEY]
                                                    write a signed update of a game folder, to be served as --files
          tilehall lua-annotations [--game DIR] [--out FILE]
                                                    (default out: <game>/.luals/tilehall.d.lua)
        the script key comes from --script-key, else TILEHALL_SCRIPT_KEY, else the built-in default.
        run starts a game server on 127.0.0.1 (a free port) unless --server ws://HOST:PORT or --no-server is given;
        --server-config gives it the options of a server config file (pacing, match length).
        --files DIR has it serve DIR over HTTP at /files/ (where the game looks for its updates).
        a game folder with plain modules in LuaScripts/ runs as it is and reloads saved files (not with --no-watch);
        --repl runs Lua lines from standard input; --profile prints the profiler's figures every second (headless).
        """;

    public static int Main(string[] args)
    {
        try
        {
            // With no arguments there is no args[0] to read, so this test must come before the
            // switch; it plays with default options.
            if (args.Length == 0) return RunCommand.Execute(new RunOptions());
            // Names match exactly and by case: "Run", or an option placed first such as
            // "--headless", falls to the last arm and throws.
            return args[0] switch
            {
                "run" => RunCommand.Execute(RunOptions.Parse(args, 1)),
                "scripts" => ScriptsCommand.Execute(args),
                "bundles" => BundlesCommand.Execute(args),
                "server" => ServerCommand.Execute(ServerOptions.Parse(args, 1)),
                "update" => UpdateCommand.Execute(args),
                "lua-annotations" => LuaAnnotationsCommand.Execute(args),
                "help" or "--help" or "-h" => PrintUsage(Console.Out, 0),
                _ => throw new UsageException($"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException ex)
        {
            // Only UsageException is handled; other exceptions leave Main.
            Console.Error.WriteLine("tilehall: " + ex.Message);
            return PrintUsage(Console.Error, 2);
        }
    }

    /// <summary>
    /// Returns the code it was given so that help can be an arm of the switch: 0 on standard output
    /// when asked for, 2 on standard error after a mistake.
    /// </summary>
    private static int PrintUsage(TextWriter to, int code)
    {
        to.WriteLine(Usage);
        return code;
    }
}
