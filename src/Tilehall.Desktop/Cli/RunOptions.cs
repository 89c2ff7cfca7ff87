namespace Tilehall.Desktop.Cli;

/// <summary>What <c>tilehall run</c> was asked to do.</summary>
public sealed record RunOptions
{
    public string? GameDir { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Headless frames keep pace with the wall clock (for runs that talk to a server, whose heartbeats and bots keep real time).</summary>
    public bool Realtime { get; init; }
    public int? Frames { get; init; }
    public string? ScriptKey { get; init; }
    public string? Screenshot { get; init; }
    public string? ServerUrl { get; init; }
    public bool NoServer { get; init; }
    /// <summary>A config file for the embedded server (the JSON of <c>tilehall server --config</c>): pacing, match length.</summary>
    public string? ServerConfig { get; init; }
    /// <summary>Lets the scripts' <c>openURLWebView</c> start the system browser (http and https only).</summary>
    public bool OpenUrls { get; init; }
    /// <summary>A folder the embedded server serves over HTTP (hot updates are looked for there).</summary>
    public string? FilesDir { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>How long one call into the scripts may run; over game.json's "scriptBudget".</summary>
    public TimeSpan? ScriptBudget { get; init; }
    /// <summary>A source-layout game is not watched for saved files.</summary>
    public bool NoWatch { get; init; }
    /// <summary>Prompt lines come from standard input and their output goes to standard output.</summary>
    public bool Repl { get; init; }
    /// <summary>Headless runs print the profiler's figures as one line per second on standard error.</summary>
    public bool Profile { get; init; }

    public static RunOptions Parse(IReadOnlyList<string> args, int start)
    {
        var options = new RunOptions();
        var reader = new ArgReader(args, start);
        while (!reader.AtEnd)
        {
            string flag = reader.Take();
            options = flag switch
            {
                "--game" => options with { GameDir = reader.TakeValue(flag) },
                "--scene" => options with { Scene = reader.TakeValue(flag) },
                "--data-dir" => options with { DataDir = reader.TakeValue(flag) },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = reader.TakeInt(flag, 1) },
                "--script-key" => options with { ScriptKey = reader.TakeValue(flag) },
                "--screenshot" => options with { Screenshot = reader.TakeValue(flag) },
                "--server" => options with { ServerUrl = reader.TakeValue(flag) },
                "--no-server" => options with { NoServer = true },
                "--server-config" => options with { ServerConfig = reader.TakeValue(flag) },
                "--open-urls" => options with { OpenUrls = true },
                "--realtime" => options with { Realtime = true },
                "--files" => options with { FilesDir = reader.TakeValue(flag) },
                "--width" => options with { Width = reader.TakeInt(flag, 64) },
                "--height" => options with { Height = reader.TakeInt(flag, 64) },
                "--script-budget" => options with { ScriptBudget = TimeSpan.FromSeconds(reader.TakeSeconds(flag)) },
                "--no-watch" => options with { NoWatch = true },
                "--repl" => options with { Repl = true },
                "--profile" => options with { Profile = true },
                _ => throw new UsageException($"unknown option '{flag}' for 'run'"),
            };
        }
        if (options.ServerUrl is not null && options.NoServer)
            throw new UsageException("--server and --no-server exclude each other");
        if (options.ServerConfig is not null && (options.ServerUrl is not null || options.NoServer))
            throw new UsageException("--server-config sets up the embedded server: it goes with neither --server nor --no-server");
        if (options.ServerUrl is { } url) Hosting.ServerSetup.AddressOf(url);    // refused here, before anything starts
        if (options.FilesDir is not null && (options.ServerUrl is not null || options.NoServer))
            throw new UsageException("--files is for the embedded server; it excludes --server and --no-server");
        if (options.Screenshot is not null && options.Frames is null)
            throw new UsageException("--screenshot needs --frames N (the frame after which it is taken)");
        return options;
    }
}
