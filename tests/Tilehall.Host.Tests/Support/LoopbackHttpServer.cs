using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilehall.Host.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests. The handler gets the request target and returns the
/// body to send with 200, or null to fail the response (headers promising a body, then the connection
/// dropped: a request that ends without a body);
/// <see cref="Hang"/> makes it accept and not answer until <see cref="Release"/> (or the client hangs up: counted in
/// <see cref="HungUp"/>). <see cref="Requests"/> keeps what each request sent.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, byte[]?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _targets = new();
    private readonly List<Request> _requests = new();
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _hungUp;

    /// <summary>A request as received: method, target, headers (names case-insensitive) and body (ASCII).</summary>
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);

    public LoopbackHttpServer(Func<string, byte[]?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public bool Hang { get; set; }

    /// <summary>Held requests whose client closed the connection before an answer.</summary>
    public int HungUp => Volatile.Read(ref _hungUp);

    /// <summary>Lets the held requests (and any later ones) have their answers.</summary>
    public void Release() => _released.TrySetResult();

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public IReadOnlyList<string> Targets { get { lock (_targets) return _targets.ToArray(); } }

    public IReadOnlyList<Request> Requests { get { lock (_targets) return _requests.ToArray(); } }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                string? requestLine = await reader.ReadLineAsync(_stop.Token);
                if (requestLine is null) return;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                for (string? line; !string.IsNullOrEmpty(line = await reader.ReadLineAsync(_stop.Token));)
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var content = new char[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
                if (content.Length > 0) await reader.ReadBlockAsync(content, _stop.Token);
                string target = requestLine.Split(' ')[1];
                lock (_targets)
                {
                    _targets.Add(target);
                    _requests.Add(new Request(requestLine.Split(' ')[0], target, headers, new string(content)));
                }
                if (Hang && !await HoldUntilReleased(stream)) return;
                byte[]? body = _handler(target);
                if (body is null)
                {
                    // Headers first, so the client's own connection-level retry does not hide the failure.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\npartial"), _stop.Token);
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    // False when the client hung up first (or the server stops).
    private async Task<bool> HoldUntilReleased(NetworkStream stream)
    {
        var read = stream.ReadAsync(new byte[1], _stop.Token).AsTask();
        if (await Task.WhenAny(read, _released.Task) == _released.Task) return true;
        try
        {
            if (await read > 0) return false;   // a client sends nothing more after its request
        }
        catch (IOException) { }                 // a reset is a hang-up too
        catch (OperationCanceledException) { return false; }
        Interlocked.Increment(ref _hungUp);
        return false;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
