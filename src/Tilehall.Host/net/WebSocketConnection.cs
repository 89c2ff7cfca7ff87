using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

/// <summary>
/// One client WebSocket (the library socket under <see cref="NetWebSocketComp"/>) on
/// <see cref="ClientWebSocket"/>, turned into five events raised on the thread pool: opened, text, binary,
/// closed (code and reason) and error. Each connection ends in exactly one closed or error event. Sends from
/// any thread go through one queue, written to the socket by one loop, in order. Keep-alive: a Ping frame every
/// second; a peer that leaves one unanswered for <see cref="WebSocketLimits.PongTimeout"/> ends the connection with an
/// error. A message longer than <see cref="WebSocketLimits.MaxMessageBytes"/> ends it with a
/// <see cref="WebSocketMessageTooLargeException"/> before more than that is buffered.
/// </summary>
internal sealed class WebSocketConnection
{
    private const int FirstBufferSize = 16 * 1024;

    // How long a close we started waits for the peer's answer before the socket is dropped.
    private static readonly TimeSpan s_closeGrace = TimeSpan.FromSeconds(2);

    private readonly string _url;
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _connecting = new();
    private readonly int _maxMessage = WebSocketLimits.MaxMessageBytes;
    private int _started;
    private int _closeRequested;
    private int _ended;

    public WebSocketConnection(string url)
    {
        _url = url;
        // With a time-out the runtime sends Pings and waits for their Pongs (without one it sends unsolicited Pongs).
        _socket.Options.KeepAliveInterval = WebSocketLimits.PingInterval;
        _socket.Options.KeepAliveTimeout = WebSocketLimits.PongTimeout;
    }

    public event Action<WebSocketConnection>? Opened;
    public event Action<WebSocketConnection, string>? TextReceived;
    /// <summary>A binary message: its bytes are the first <c>count</c> of an array rented from
    /// <see cref="ArrayPool{T}.Shared"/>, which the handler owns from then on (and returns when done).</summary>
    public event Action<WebSocketConnection, byte[], int>? DataReceived;
    public event Action<WebSocketConnection, ushort, string>? Closed;
    public event Action<WebSocketConnection, Exception?>? Failed;

    public bool IsOpen => _socket.State == WebSocketState.Open && Volatile.Read(ref _closeRequested) == 0;

    /// <summary>Status code and reason phrase of the answer to the opening request, once it came; null before.</summary>
    public (int Status, string? Reason)? Response { get; private set; }

    /// <summary>Starts connecting and returns at once; the outcome, a bad URL included, arrives as an event.</summary>
    public void Connect()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("a connection is opened once");
        _ = Task.Run(RunAsync);
    }

    public void Send(byte[] data) => _outgoing.Writer.TryWrite(new Outgoing(data, null));

    public void Send(string text) => _outgoing.Writer.TryWrite(new Outgoing(null, text));

    /// <summary>Sends what is queued, then the closing handshake; the peer's answer arrives as the closed event.
    /// A connection still opening is given up.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0) return;
        _outgoing.Writer.TryComplete();
        _connecting.Cancel();
        AbortAfterGrace();
    }

    private void AbortAfterGrace() => _ = Task.Delay(s_closeGrace).ContinueWith(_ => _socket.Abort(), TaskScheduler.Default);

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss"))
                throw new ArgumentException($"'{_url}' is not a WebSocket URL (ws:// or wss://)");
            using var invoker = new HttpMessageInvoker(new ResponseCapture(this, new SocketsHttpHandler()));
            await _socket.ConnectAsync(uri, invoker, _connecting.Token).ConfigureAwait(false);
            Opened?.Invoke(this);
            var sending = SendLoopAsync();
            await ReceiveLoopAsync().ConfigureAwait(false);
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // After a close of ours, a dropped or given-up socket is the end of that close, not a failure.
            if (Volatile.Read(ref _closeRequested) != 0) End(null, 1006, "");
            else End(e, 0, null);
        }
        finally
        {
            _socket.Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(FirstBufferSize);
        int count = 0;
        try
        {
            while (true)
            {
                if (count == buffer.Length) buffer = Grow(buffer, count, _maxMessage + 1);
                // Never more than one byte past the limit: enough to know it was crossed.
                int room = Math.Min(buffer.Length - count, _maxMessage + 1 - count);
                var result = await _socket.ReceiveAsync(buffer.AsMemory(count, room), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // The peer's close, or its answer to ours; an answer of ours goes out after what is queued.
                    _outgoing.Writer.TryWrite(Outgoing.CloseAnswer);
                    _outgoing.Writer.TryComplete();
                    AbortAfterGrace();
                    End(null, (ushort)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty), _socket.CloseStatusDescription ?? "");
                    return;
                }
                count += result.Count;
                if (count > _maxMessage)
                {
                    _socket.Abort();
                    throw new WebSocketMessageTooLargeException(_maxMessage);
                }
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    var data = ArrayPool<byte>.Shared.Rent(count);
                    buffer.AsSpan(0, count).CopyTo(data);
                    DataReceived?.Invoke(this, data, count);
                }
                else TextReceived?.Invoke(this, Encoding.UTF8.GetString(buffer, 0, count));
                count = 0;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A message longer than the buffer: a bigger one, by doubling, so the copies stay in proportion to the bytes received.
    private static byte[] Grow(byte[] buffer, int count, int limit)
    {
        var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(buffer.Length * 2L, limit));
        buffer.AsSpan(0, count).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (item.Data is not null) await _socket.SendAsync(item.Data, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                else if (item.Text is not null) await _socket.SendAsync(Encoding.UTF8.GetBytes(item.Text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                else break;
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The receive loop sees the same broken socket and reports it.
            _socket.Abort();
        }
    }

    private void End(Exception? error, ushort code, string? reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        if (reason is null) Failed?.Invoke(this, error);
        else Closed?.Invoke(this, code, reason);
    }

    private readonly record struct Outgoing(byte[]? Data, string? Text)
    {
        /// <summary>Ends the queue: what was queued before goes out first, then the closing handshake.</summary>
        public static Outgoing CloseAnswer => default;
    }

    /// <summary>Keeps the status line of the answer to the opening request, for the error text of a refused upgrade.</summary>
    private sealed class ResponseCapture(WebSocketConnection owner, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            owner.Response = ((int)response.StatusCode, response.ReasonPhrase);
            return response;
        }
    }
}
