/*
 * Drives a game server from a test over a real WebSocket. ConnectAsync opens the socket and
 * HandshakeAsync then sets Messages, which RequestAsync, NotifyAsync and ReceiveMessageAsync need,
 * so the handshake has to come before them. Received bytes land in one buffer, pass through the
 * package reader and wait as whole packages in a queue until ReceiveAsync takes them out in order.
 * That receiving state has no lock, so run one receive at a time; a send may run beside it.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessera.NetClient;

namespace Tilehall.Server.Tests;

/// <summary>A client of the game protocol made of the host's own framing on a plain ClientWebSocket.</summary>
internal sealed class ProtocolTestClient : IAsyncDisposable
{
    /// <summary>
    /// Granted afresh to each connect, send, receive and closing exchange, not to a whole test.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket = new();
    private readonly PackageReader _reader = new();
    /// <summary>
    /// One socket read can complete several packages; those beyond the first wait here for later
    /// ReceiveAsync calls.
    /// </summary>
    private readonly Queue<byte[]> _packages = new();
    private readonly byte[] _buffer = new byte[64 * 1024];

    public MessageProtocol? Messages { get; private set; }

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public string? CloseDescription => _socket.CloseStatusDescription;

    public static async Task<ProtocolTestClient> ConnectAsync(Uri uri)
    {
        var client = new ProtocolTestClient();
        using var timeout = new CancellationTokenSource(Patience);
        await client._socket.ConnectAsync(uri, timeout.Token);
        return client;
    }

    /// <summary>Handshake, answer, acknowledgement; returns the answer.</summary>
    public async Task<JsonObject> HandshakeAsync(JsonObject? user = null)
    {
        await SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, JsonBody.ToUtf8(HandshakeRequest.Build(user))));
        var answer = await ReceiveAsync();
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, answer[0]);
        var json = JsonBody.Parse(answer.AsSpan(4));
        // Set from the server's answer, because later messages are encoded and decoded with what
        // that answer holds.
        Messages = HandshakeAnswer.Read(json).MessageProtocol;
        await SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK));
        return json;
    }

    public Task SendAsync(byte[] bytes) => SendAsync(bytes, WebSocketMessageType.Binary);

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _socket.SendAsync(bytes, type, endOfMessage: true, timeout.Token);
    }

    public Task RequestAsync(string route, uint id, JsonObject body) => SendAsync(Messages!.encodePackage(route, id, body));

    public Task NotifyAsync(string route, JsonObject body) => SendAsync(Messages!.encodePackage(route, 0, body));

    /// <summary>The next whole package from the server.</summary>
    /// <exception cref="EndOfStreamException">The server closed first.</exception>
    public async Task<byte[]> ReceiveAsync()
    {
        // One timeout spans all reads of the loop, so a package that takes over 5 s to complete
        // ends in OperationCanceledException even while bytes still arrive.
        using var timeout = new CancellationTokenSource(Patience);
        while (_packages.Count == 0)
        {
            var result = await _socket.ReceiveAsync(_buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answer the close as a well-behaved peer does, so the server need not wait for it.
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
                throw new EndOfStreamException(result.CloseStatusDescription);
            }
            // EndOfMessage is not looked at: the package header marks the boundaries, so a package
            // may span several WebSocket messages.
            Take(result.Count);
        }
        return _packages.Dequeue();
    }

    public async Task<Message> ReceiveMessageAsync()
    {
        var package = await ReceiveAsync();
        Assert.Equal((byte)PackageType.PKG_DATA, package[0]);
        return Messages!.decode(package.AsSpan(4)) ?? throw new InvalidOperationException("nothing to deliver");
    }

    /// <summary>Reads until the server's close; returns the packages that came before it.</summary>
    public async Task<List<byte[]>> ReceiveUntilClosedAsync()
    {
        var before = new List<byte[]>();
        while (true)
        {
            try
            {
                // Only the server's close ends this loop; 5 s without a whole package throws
                // OperationCanceledException to the caller instead.
                before.Add(await ReceiveAsync());
            }
            catch (EndOfStreamException)
            {
                return before;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A socket already closed or aborted skips the closing exchange, as does a second call.
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(Patience);
            try { await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }
        _socket.Dispose();
    }

    private void Take(int count)
    {
        // Cut to count, since the buffer's tail still holds bytes of earlier reads. TryRead moves
        // rest past what it consumed.
        var rest = (ReadOnlySpan<byte>)_buffer.AsSpan(0, count);
        while (_reader.TryRead(ref rest, out var package)) _packages.Enqueue(package);
    }

    public static string Text(byte[] package) => Encoding.UTF8.GetString(package.AsSpan(4));
}
