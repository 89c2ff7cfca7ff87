/*
 * Accepts connections in a background loop and serves each in its own task: read the request,
 * record it, ask the handler, wait out any delay, write the answer and close. One cancellation
 * token, set off by Dispose, ends the accept loop, delays and writes. An exception while serving,
 * even from the handler, is swallowed and closes the connection, so a test sees it only as a
 * failed request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>A request as the loopback server read it.</summary>
public sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>What the loopback server answers; <paramref name="Delay"/> holds the answer back.</summary>
public sealed record CannedResponse(int Status, string Reason, string Body, string ContentType = "text/plain", TimeSpan Delay = default);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (ephemeral port) over a real socket: one request per connection, answered by
/// the handler. It records what it received so tests can check what the client sent.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number exists only once the listener has
    /// started, and BaseUrl reads it from there.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, CannedResponse> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<ReceivedRequest, CannedResponse> handler)
    {
        _handler = handler;
        // Listening begins before the constructor returns, so a client can connect at once, even
        // if the accept loop is not running yet.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>
    /// Filled from the connection tasks under a lock on the list itself; take the same lock to read
    /// it while requests may be running. A request is added before its answer is sent.
    /// </summary>
    public List<ReceivedRequest> Received { get; } = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed answer does not hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                lock (Received) Received.Add(request);
                var response = _handler(request);
                if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, _stop.Token);
                // Encoded before the head is built, because Content-Length counts bytes, not
                // characters: "é" is one character but two bytes.
                var body = Encoding.UTF8.GetBytes(response.Body);
                var head = $"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Type: {response.ContentType}\r\n" +
                           $"Content-Length: {body.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    private static async Task<ReceivedRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte so as to stop exactly after the blank line and leave the body in the
        // stream.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("connection closed in the request head");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "GET /a HTTP/1.1" gives "GET" and "/a" as the first two parts.
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        int read = 0;
        while (read < body.Length)
        {
            // A read may return fewer bytes than asked for, so it repeats until the body is full;
            // 0 means the client closed early.
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) throw new IOException("connection closed in the request body");
            read += n;
        }
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
