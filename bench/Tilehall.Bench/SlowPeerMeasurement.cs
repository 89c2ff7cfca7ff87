/*
 * Runs the built server as a child process and puts two kinds of bad client on it in turn,
 * printing what each does to its memory and connections. RunAsync learns the address from the
 * server's output, runs the never-reading case, then the trickling case against the same process,
 * and kills it at the end. Both cases use the nested Client, which must finish its handshake in
 * ConnectAsync before it can encode requests. Memory comes from /proc, so this needs Linux, and
 * the server's Release build must already exist.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tessera.NetClient;

namespace Tilehall.Bench;

/// <summary>
/// The server under hostile peers, measured from outside: `tilehall server` runs in its own process (its resident
/// memory read from /proc), one client never reads what it asks to be pushed while a polite one times echo
/// requests, then 200 clients each trickle a 1 MB package one byte every 5 s. Prints memory, cut-off times and echo
/// latency percentiles. Not a BenchmarkDotNet suite: it times the server's defences, not a code path.
/// Run: dotnet run -c Release --project bench/Tilehall.Bench -- slow-peer
/// </summary>
internal static class SlowPeerMeasurement
{
    public static async Task<int> RunAsync()
    {
        string desktop = Path.Combine(BenchPaths.RepoRoot, "src", "Tilehall.Desktop", "bin", "Release", "net10.0", "tilehall.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which is why the address has to be read back
        // from the server's output.
        foreach (var a in new[] { desktop, "server", "--port", "0" }) start.ArgumentList.Add(a);
        using var server = Process.Start(start) ?? throw new InvalidOperationException("could not start " + desktop);
        try
        {
            string line;
            // Skips other output until the line with the address; a null line means that the
            // output ended, so the wait fails at once instead of hanging.
            while (!(line = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server ended before it listened")).StartsWith("game server on ", StringComparison.Ordinal)) { }
            var uri = new Uri(line["game server on ".Length..]);
            // Keeps emptying the redirected output for the rest of the run; a full pipe would
            // block the server on its next write and spoil the measurement.
            _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            await Task.Delay(500);
            Console.WriteLine($"server {uri}, resident {Mb(Rss(server))} at start");
            await NeverReadingPeerAsync(uri, server);
            await TricklingPeersAsync(uri, server);
            return 0;
        }
        finally
        {
            // Runs on failure too, so an exception in either case doesn't leave a server process
            // behind.
            server.Kill(entireProcessTree: true);
        }
    }

    private static async Task NeverReadingPeerAsync(Uri uri, Process server)
    {
        await using var polite = await Client.ConnectAsync(uri);
        // After its handshake nothing calls ReceiveAsync on this client, so whatever the server
        // pushes to it stays unread.
        await using var greedy = await Client.ConnectAsync(uri);
        long before = Rss(server), peak = before;
        var body = new JsonObject { ["text"] = new string('x', 16 << 10) };
        var flood = Stopwatch.StartNew();
        TimeSpan? cutAfter = null;
        var flooding = Task.Run(async () =>
        {
            // The loop has no exit of its own: a failing send is how the cut is noticed, and its
            // time is taken there.
            try { while (true) await greedy.NotifyAsync("echo.push", body); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException) { cutAfter = flood.Elapsed; }
        });
        var latencies = new List<double>();
        var sampled = Stopwatch.StartNew();
        // Ids start at 1 because NotifyAsync passes 0 for a message without an answer. One request
        // is in flight at a time, so the next package to arrive ends its timing.
        for (uint id = 1; flood.Elapsed < TimeSpan.FromSeconds(20); id++)
        {
            var one = Stopwatch.StartNew();
            await polite.RequestAsync("echo.echo", id, new JsonObject { ["n"] = id });
            await polite.ReceiveAsync();
            latencies.Add(one.Elapsed.TotalMilliseconds);
            // Reads memory at most every 100 ms and after the latency is recorded, so the cost of
            // reading /proc stays out of the figures.
            if (sampled.ElapsedMilliseconds >= 100) { peak = Math.Max(peak, Rss(server)); sampled.Restart(); }
        }
        // Gives the flood 5 s more to end. The continuation absorbs a timeout, and cutAfter is
        // then still null, which prints as "never".
        await flooding.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        latencies.Sort();
        Console.WriteLine($"never-reading peer: cut off after {(cutAfter is { } c ? $"{c.TotalSeconds:0.00} s" : "never (20 s)")}; " +
            $"server resident {Mb(before)} before, peak {Mb(peak)} during; polite echo over 20 s: {latencies.Count} requests, " +
            $"p50 {Pct(latencies, 0.50):0.00} ms, p99 {Pct(latencies, 0.99):0.00} ms, max {latencies[^1]:0.00} ms");
        await Task.Delay(TimeSpan.FromSeconds(10));
        Console.WriteLine($"10 s after the attack: server resident {Mb(Rss(server))}");
    }

    private static async Task TricklingPeersAsync(Uri uri, Process server)
    {
        const int Peers = 200;
        var clients = new List<Client>();
        for (int i = 0; i < Peers; i++) clients.Add(await Client.ConnectAsync(uri));
        // Only the 4 header bytes are kept, announcing a body of 1,000,000 bytes that is never
        // sent whole: at one byte every 5 s it would take about 58 days.
        byte[] header = PackageProtocol.encode(PackageType.PKG_DATA, new byte[1_000_000])[..4];
        var clock = Stopwatch.StartNew();
        var ended = new TimeSpan?[Peers];
        // Select is lazy, so ToArray is what starts the tasks, once each; without it every check
        // of trickles below would start a new set. Each task writes only its own slot of ended, so
        // no lock is needed.
        var trickles = clients.Select(async (c, i) =>
        {
            try
            {
                await c.SendAsync(header);
                while (clock.Elapsed < TimeSpan.FromSeconds(90))
                {
                    await Task.Delay(TimeSpan.FromSeconds(5));
                    await c.SendAsync([0]);
                    if (c.State != WebSocketState.Open) break;
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException) { }
            ended[i] = clock.Elapsed;
        }).ToArray();
        long peak = Rss(server);
        // The limit lies above the tasks' own 90 s because a task that passes its check just
        // before 90 s still waits 5 s and sends, ending near 95 s.
        while (!trickles.All(t => t.IsCompleted) && clock.Elapsed < TimeSpan.FromSeconds(100))
        {
            peak = Math.Max(peak, Rss(server));
            await Task.Delay(200);
        }
        // Slots still null belong to tasks that had not ended by the limit; if the list is empty,
        // both times print as 0.0.
        var times = ended.Where(t => t is not null).Select(t => t!.Value.TotalSeconds).Order().ToList();
        Console.WriteLine($"{Peers} trickling peers: {times.Count} cut off, the first after {times.FirstOrDefault():0.0} s, the last after {times.LastOrDefault():0.0} s " +
            $"(a send finds the socket gone at the next 5 s step); server resident peak {Mb(peak)}");
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// Takes the value at index p * count, rounded down: of 250 values, p99 is index 247. The list
    /// must be sorted in ascending order and must not be empty; the cap keeps p = 1 inside it.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024):0} MB";

    /// <summary>
    /// Picks the number out of a line such as "VmRSS: 51200 kB" and turns it into bytes: 51200 *
    /// 1024 = 52,428,800, which Mb prints as 50 MB. Gives 0 if the status has no such line.
    /// </summary>
    private static long Rss(Process p)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    /// <summary>The protocol over a plain ClientWebSocket: handshake on connect, requests, raw sends, whole packages in.</summary>
    private sealed class Client : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly PackageReader _reader = new();
        private readonly Queue<byte[]> _packages = new();
        private readonly byte[] _buffer = new byte[64 << 10];
        /// <summary>
        /// Set by ConnectAsync from the handshake's answer; RequestAsync and NotifyAsync can't
        /// encode before that, whereas SendAsync works without it.
        /// </summary>
        private MessageProtocol _messages = null!;

        public WebSocketState State => _socket.State;

        /// <summary>
        /// The order is the protocol's: send the handshake, read the answer, then acknowledge it.
        /// The answer's JSON starts after the 4-byte package header, hence the slice.
        /// </summary>
        public static async Task<Client> ConnectAsync(Uri uri)
        {
            var c = new Client();
            await c._socket.ConnectAsync(uri, CancellationToken.None);
            await c.SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, JsonBody.ToUtf8(HandshakeRequest.Build(null))));
            var answer = await c.ReceiveAsync();
            c._messages = HandshakeAnswer.Read(JsonBody.Parse(answer.AsSpan(4))).MessageProtocol;
            await c.SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK));
            return c;
        }

        /// <summary>
        /// Sends the bytes as one complete WebSocket message, whether or not they are a whole
        /// package, which lets the trickling clients split one package over many messages.
        /// ClientWebSocket takes one send at a time, so callers await each.
        /// </summary>
        public Task SendAsync(byte[] bytes) => _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

        public Task RequestAsync(string route, uint id, JsonObject body) => SendAsync(_messages.encodePackage(route, id, body));

        public Task NotifyAsync(string route, JsonObject body) => SendAsync(_messages.encodePackage(route, 0, body));

        /// <summary>
        /// Returns one whole package, header included. A receive may bring part of a package or
        /// several: the reader carries a part over to the next receive, which overwrites _buffer,
        /// and the queue keeps the extra ones for later calls. A close from the server becomes an
        /// EndOfStreamException.
        /// </summary>
        public async Task<byte[]> ReceiveAsync()
        {
            while (_packages.Count == 0)
            {
                var result = await _socket.ReceiveAsync(_buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) throw new EndOfStreamException();
                var span = (ReadOnlySpan<byte>)_buffer.AsSpan(0, result.Count);
                while (_reader.TryRead(ref span, out var package)) _packages.Enqueue(package);
            }
            return _packages.Dequeue();
        }

        public ValueTask DisposeAsync()
        {
            // Aborts instead of closing politely, so there is no wait for a close answer from the
            // other side.
            _socket.Abort();
            _socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
