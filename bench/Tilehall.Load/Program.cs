/*
 * Starts one or two game servers as child processes, plays whole tables of simulated players
 * against them and prints throughput, push latency and memory. The players share one latency
 * histogram and one set of counters, which the main flow reads while they play. The steps must
 * stay in order: memory is sampled with no sessions, then with all connected, then at the end of
 * the measured time, and the per-session and per-table figures are differences between those
 * samples. With --kill, half the players move to the second server midway.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tilehall.Load;

// Closed-loop load on the real server, over loopback. Run (Release build of tilehall first):
//   dotnet run -c Release --project bench/Tilehall.Load -- --sessions 10000 --seconds 30
//   dotnet run -c Release --project bench/Tilehall.Load -- --sessions 2000 --servers 2 --seconds 20 --kill
// Options: --sessions N (4 per table), --seconds S measured after --warmup S, --servers 1|2 (2: a cluster over a
// redis-server started here, each table's seats spread over both), --kill (kills server 1 mid-run; its players
// resume on server 2), --think MS (a player's pause before each discard; 0: as fast as the server answers),
// --server-gc (the servers run with DOTNET_gcServer=1), --tilehall PATH (tilehall.dll; default: the Release build
// of src/Tilehall.Desktop).
var opts = Args.Parse(args);
// Five levels up from bin/Release/net10.0 under bench/Tilehall.Load is the repository root, so the
// default path holds only while the build output keeps that depth.
string tilehall = opts.Tilehall ?? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Tilehall.Desktop/bin/Release/net10.0/tilehall.dll"));
string config = Path.Combine(Path.GetTempPath(), $"tilehall-load-{Environment.ProcessId}.json");
File.WriteAllText(config, """{ "botDelayMs": 0, "turnTimeoutMs": 0, "claimTimeoutMs": 0, "maxSessions": 100000, "heartbeat": 0 }""");

var children = new List<ChildProcess>();
ChildProcess? redis = null;
try
{
    var clusterArgs = new List<string>();
    if (opts.Servers > 1)
    {
        int port = FreePort();
        redis = new ChildProcess("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]);
        redis.WaitForLine("");
        Thread.Sleep(500);
        clusterArgs = ["--cluster", $"redis://127.0.0.1:{port}"];
    }
    var servers = new List<Uri>();
    for (int i = 0; i < opts.Servers; i++)
    {
        var child = new ChildProcess("dotnet", [tilehall, "server", "--port", "0", "--config", config, .. clusterArgs],
            opts.ServerGc ? new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" } : null);
        // Registered before the wait, so the finally block still disposes this server if the wait
        // throws. What follows the prefix on the printed line must be an absolute URI.
        children.Add(child);
        servers.Add(new Uri(child.WaitForLine("game server on ")["game server on ".Length..]));
    }
    Thread.Sleep(1000);
    long[] idle = [.. children.Select(c => c.ResidentBytes())];

    int tables = opts.Sessions / 4;
    var latency = new LatencyHistogram();
    var counters = new Counters();
    var players = new List<(LoadPlayer Player, int Server)>();
    for (int t = 0; t < tables; t++)
    {
        var table = new LoadTable();
        // Seats alternate over the servers: with two, seats 0 and 2 go to the first and 1 and 3 to
        // the second, so every table spans both. Player numbers run on across tables, so table 2,
        // seat 3 is player 11.
        for (int seat = 0; seat < 4; seat++)
            players.Add((new LoadPlayer(t * 4 + seat, table, creator: seat == 0, TimeSpan.FromMilliseconds(opts.ThinkMs), latency, counters), seat % opts.Servers));
    }
    using var stop = new CancellationTokenSource();
    var clock = Stopwatch.StartNew();
    await Batched(players, p => p.Player.ConnectAsync(servers[p.Server], stop.Token));
    Console.WriteLine($"{players.Count} sessions connected in {clock.Elapsed.TotalSeconds:0.0} s");
    Thread.Sleep(1000);
    long[] connected = [.. children.Select(c => c.ResidentBytes())];

    clock.Restart();
    // All seats are taken before any play loop starts. Batched works in chunks of 200, which is 50
    // whole tables, so the creator and the other three seats of a table sit concurrently; a chunk
    // size not divisible by 4 would split tables.
    await Batched(players, p => p.Player.SitAsync(stop.Token));
    var playing = players.Select(p => Task.Run(() => p.Player.PlayAsync(stop.Token))).ToList();
    Console.WriteLine($"{tables} tables seated in {clock.Elapsed.TotalSeconds:0.0} s");

    await Task.Delay(TimeSpan.FromSeconds(opts.Warmup));
    // Warmup is cut out in two ways: the histogram is emptied, while the counters run on and have
    // their start values subtracted later. 5,000 moves here and 65,000 after 20 s give 60,000
    // moves, or 3,000 per s.
    latency.Reset();
    long moves0 = counters.MoveCount, hands0 = counters.HandCount;
    clock.Restart();
    var resumes = new List<TimeSpan?>();
    if (opts.Kill)
    {
        await Task.Delay(TimeSpan.FromSeconds(opts.Seconds / 2.0));
        Console.WriteLine("killing server 1");
        children[0].Kill();
        var moving = players.Where(p => p.Server == 0).Select(async p =>
        {
            p.Player.Abort();
            var took = await p.Player.ResumeAsync(servers[1], TimeSpan.FromSeconds(30), stop.Token);
            if (took is not null) _ = Task.Run(() => p.Player.PlayAsync(stop.Token));
            return took;
        }).ToList();
        resumes.AddRange(await Task.WhenAll(moving));
        // The clock has run since the measurement began, so time spent resuming comes off the
        // remainder: in a 30 s run with 4 s of resumes, 15 + 4 leaves 11 s. Max stops an overrun
        // from giving Task.Delay a negative time, and the rates use the time that really elapsed.
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, opts.Seconds - clock.Elapsed.TotalSeconds)));
    }
    else
    {
        await Task.Delay(TimeSpan.FromSeconds(opts.Seconds));
    }
    double seconds = clock.Elapsed.TotalSeconds;
    // A server with no process left to read, such as the killed one, is entered as 0 so that
    // indexes still match children.
    long[] busy = [.. children.Select(c => c.HasResident() ? c.ResidentBytes() : 0)];
    long moves = counters.MoveCount - moves0, hands = counters.HandCount - hands0;

    Console.WriteLine($"sessions {players.Count}, tables {tables}, servers {opts.Servers}, think {opts.ThinkMs} ms, server GC {opts.ServerGc}, measured {seconds:0.0} s");
    Console.WriteLine($"moves {moves} ({moves / seconds:0} per s), hands {hands}, pushes timed {latency.Count}");
    Console.WriteLine($"move -> push at the other seats: p50 {latency.Percentile(0.50):0.0} ms, p99 {latency.Percentile(0.99):0.0} ms, p99.9 {latency.Percentile(0.999):0.0} ms");
    for (int i = 0; i < children.Count; i++)
        Console.WriteLine($"server {i + 1} memory: idle {idle[i] >> 20} MiB, connected {connected[i] >> 20} MiB, playing {busy[i] >> 20} MiB");
    Console.WriteLine($"per session {(connected.Sum() - idle.Sum()) / Math.Max(1, players.Count) / 1024.0:0.0} KiB (connected, before sitting); " +
        $"per table {(busy.Sum() - connected.Sum()) / Math.Max(1, tables) / 1024.0:0.0} KiB (room grain, table, seats, once playing)");
    if (opts.Kill)
    {
        var done = resumes.Where(r => r is not null).Select(r => r!.Value.TotalSeconds).Order().ToList();
        Console.WriteLine($"resumed {done.Count} of {resumes.Count} seats on server 2" +
            (done.Count > 0 ? $": median {done[done.Count / 2]:0.00} s, slowest {done[^1]:0.00} s" : ""));
    }
    stop.Cancel();
}
finally
{
    foreach (var child in children) child.Dispose();
    redis?.Dispose();
    File.Delete(config);
}

static async Task Batched<T>(IReadOnlyList<T> items, Func<T, Task> act)
{
    // A few hundred at a time: the listen backlog and the handshake are what a real ramp-up would meet too.
    foreach (var chunk in items.Chunk(200)) await Task.WhenAll(chunk.Select(act));
}

// Port 0 makes the system choose; the number must be read before the probe is disposed on return,
// which frees the port for redis-server to bind.
static int FreePort()
{
    using var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    return ((IPEndPoint)probe.LocalEndpoint).Port;
}

internal sealed record Args(int Sessions, int Seconds, int Warmup, int Servers, bool Kill, string? Tilehall, int ThinkMs, bool ServerGc)
{
    public static Args Parse(string[] args)
    {
        var a = new Args(1000, 20, 5, 1, false, null, 0, false);
        for (int i = 0; i < args.Length; i++)
            a = args[i] switch
            {
                "--sessions" => a with { Sessions = int.Parse(args[++i]) },
                "--seconds" => a with { Seconds = int.Parse(args[++i]) },
                "--warmup" => a with { Warmup = int.Parse(args[++i]) },
                "--servers" => a with { Servers = int.Parse(args[++i]) },
                "--kill" => a with { Kill = true },
                "--tilehall" => a with { Tilehall = args[++i] },
                "--think" => a with { ThinkMs = int.Parse(args[++i]) },
                "--server-gc" => a with { ServerGc = true },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        // Checked after the loop, so option order does not matter: --kill may come before
        // --servers 2.
        if (a.Sessions % 4 != 0 || a.Servers is < 1 or > 2 || (a.Kill && a.Servers < 2)) throw new ArgumentException("--sessions: a multiple of 4; --servers 1 or 2; --kill needs 2");
        return a;
    }
}
