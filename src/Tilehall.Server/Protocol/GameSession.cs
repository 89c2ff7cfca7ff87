using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Tessera.NetClient;
using Tessera.Protobuf;

namespace Tilehall.Server.Protocol;

/// <summary>
/// One client connection, from the server's side: handshake answer, acknowledgement, requests answered by
/// id, notifies, pushes, kick, heartbeat answers and the silence time-out. Bytes that do not decode close
/// the session. Sends from any thread go through one queue, written to the socket by one loop.
/// Limits (<see cref="GameServerOptions"/>): the bytes waiting in that queue, a send the peer's socket takes nothing
/// of, a package that does not arrive whole in time, and the server's total of buffered bytes; a session that breaks
/// one is cut off (its socket dropped, a warning logged), since a peer that does not read would never see a close.
/// </summary>
public sealed class GameSession
{
    private static readonly byte[] s_heartbeat = PackageProtocol.encode(PackageType.PKG_HEARTBEAT);
    // How long a closing peer gets to answer the close before the socket is dropped.
    private static readonly TimeSpan s_closeGrace = TimeSpan.FromSeconds(2);
    // The most bytes of queued packages sent as one frame.
    private const int MaxCoalescedBytes = 64 * 1024;

    private readonly WebSocket _socket;
    private readonly GameServer _server;
    private readonly ILogger _log;
    private readonly MessageCodec _codec;
    private readonly object _encodeLock = new();
    // Pushes waiting for the response of the message being handled; null when none is. Under _encodeLock.
    private List<byte[]>? _held;
    private readonly PackageReader _reader;
    private readonly List<byte[]> _ready = []; // the whole packages of the chunk being handled
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile SessionState _state = SessionState.AwaitingHandshake;
    private long _lastReceive = Environment.TickCount64;
    private int _closing;
    // Bytes queued and not yet taken by the socket; counted into the server's total as well.
    private long _queuedBytes;
    private int _readerBuffered;
    // When the send in flight started, and when the package being read began; 0 when none is.
    private long _sendingSince;
    private long _packageSince;

    internal GameSession(long id, WebSocket socket, GameServer server, MessageCodec codec, ILogger log)
    {
        Id = id;
        _socket = socket;
        _server = server;
        _codec = codec;
        _log = log;
        _reader = new PackageReader(server.Options.MaxBodyLength);
    }

    public long Id { get; }

    /// <summary>The handshake's "user" object; empty until the handshake and when the client sent none.</summary>
    public JsonObject User { get; private set; } = [];

    /// <summary>True from the handshake acknowledgement until the session starts closing.</summary>
    public bool IsOpen => _state == SessionState.Working && Volatile.Read(ref _closing) == 0;

    /// <summary>Completes when the connection is gone.</summary>
    public Task Completion => _completion.Task;

    /// <summary>The reason the session closed, once it has (for logs and tests).</summary>
    public string? CloseReason { get; private set; }

    /// <summary>Sends a push on <paramref name="route"/>; false (nothing sent) when the session is not open.
    /// Pushes keep the order of the calls, also from several threads. While a request or notify of this
    /// session is being handled they wait, and go out right after its response: a client reads the answer
    /// to what it asked before what the asking caused.</summary>
    /// <exception cref="ProtocolException">The route is too long or the body does not fit the route's description.</exception>
    public bool Push(string route, JsonObject body)
    {
        if (!IsOpen) return false;
        lock (_encodeLock)
        {
            var package = _codec.EncodePackage(MessageType.MSG_PUSH, 0, route, body);
            if (_held is not null)
            {
                _held.Add(package);
                return true;
            }
            return Enqueue(package);
        }
    }

    /// <summary>Sends a kick package with <paramref name="reason"/>, then closes the connection.</summary>
    public void Kick(string reason)
    {
        if (Volatile.Read(ref _closing) != 0) return;
        var body = JsonBody.ToUtf8(new JsonObject { ["reason"] = reason });
        lock (_encodeLock)
        {
            ReleaseHeld();
            Enqueue(PackageProtocol.encode(PackageType.PKG_KICK, body));
        }
        BeginClose(WebSocketCloseStatus.NormalClosure, "Kicked");
    }

    internal async Task RunAsync(CancellationToken serverStopping)
    {
        using var stopping = serverStopping.Register(() => BeginClose(WebSocketCloseStatus.EndpointUnavailable, "Server stopping"));
        using var ended = new CancellationTokenSource();
        var sending = SendLoopAsync();
        var watching = WatchLimitsAsync(ended.Token);
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The peer went away or was dropped after a close it did not answer.
        }
        finally
        {
            BeginClose(WebSocketCloseStatus.NormalClosure, "");
            await sending;
            _socket.Abort();
            _completion.TrySetResult();
            ended.Cancel();
            await watching;
            // What never went out, and a package read in part, leave the server's total with the session.
            _server.AddBuffered(-Interlocked.Exchange(ref _queuedBytes, 0) - _readerBuffered);
            _readerBuffered = 0;
            _log.LogDebug("session {Id} closed: {Reason}", Id, CloseReason);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                BeginClose(WebSocketCloseStatus.NormalClosure, "Closed by client");
                return;
            }
            Volatile.Write(ref _lastReceive, Environment.TickCount64);
            if (Volatile.Read(ref _closing) != 0) continue; // closing: read on until the peer's close, handle nothing
            if (result.MessageType == WebSocketMessageType.Text)
            {
                BeginClose(WebSocketCloseStatus.InvalidMessageType, "Binary frames only");
                continue;
            }
            try
            {
                await HandleBytesAsync(buffer.AsSpan(0, result.Count));
            }
            catch (ProtocolException e)
            {
                _log.LogInformation("session {Id}: bad bytes: {Message}", Id, e.Message);
                BeginClose(WebSocketCloseStatus.ProtocolError, e.Message);
            }
        }
    }

    // The whole packages of a chunk are cut first (a span cannot wait for a handler); those before bad bytes
    // are still handled, then the bad bytes close the session.
    private ValueTask HandleBytesAsync(ReadOnlySpan<byte> chunk)
    {
        _ready.Clear();
        ProtocolException? bad = null;
        try
        {
            while (_reader.TryRead(ref chunk, out var package)) _ready.Add(package);
        }
        catch (ProtocolException e)
        {
            bad = e;
        }
        if (bad is null)
        {
            int buffered = _reader.BufferedCount;
            if (buffered == 0) Volatile.Write(ref _packageSince, 0);
            else if (_ready.Count > 0 || Volatile.Read(ref _packageSince) == 0) Volatile.Write(ref _packageSince, Environment.TickCount64);
            long total = _server.AddBuffered(buffered - _readerBuffered);
            _readerBuffered = buffered;
            if (buffered > 0 && total > _server.Options.MaxBufferedBytes) CutOff("the server's buffers are full");
        }
        return HandleReadyAsync(bad);
    }

    private async ValueTask HandleReadyAsync(ProtocolException? bad)
    {
        foreach (var package in _ready)
        {
            if (Volatile.Read(ref _closing) != 0) return;
            await HandlePackageAsync(package);
        }
        if (bad is not null && Volatile.Read(ref _closing) == 0) throw bad;
    }

    private ValueTask HandlePackageAsync(byte[] package)
    {
        var header = PackageHeader.Parse(package);
        var body = package.AsSpan(PackageHeader.Size);
        switch (_state, header.Type)
        {
            case (SessionState.AwaitingHandshake, PackageType.PKG_HANDSHAKE):
                var request = JsonBody.Parse(body);
                // Detached, so game logic may put it into bodies of its own.
                User = request.Remove("user", out var user) && user is JsonObject u ? u : [];
                _state = SessionState.AwaitingAck;
                Enqueue(_server.Handshake.Package);
                break;
            case (SessionState.AwaitingAck, PackageType.PKG_HANDSHAKE_ACK):
                _state = SessionState.Working;
                _server.OnSessionStarted(this);
                break;
            case (SessionState.Working, PackageType.PKG_HEARTBEAT):
                Enqueue(s_heartbeat);
                break;
            case (SessionState.Working, PackageType.PKG_DATA):
                return HandleMessageAsync(body);
            default:
                ProtocolError.Throw(ProtocolErrorKind.Unexpected);
                break;
        }
        return ValueTask.CompletedTask;
    }

    private ValueTask HandleMessageAsync(ReadOnlySpan<byte> message)
    {
        var header = _codec.ReadHeader(message);
        if (header.Type is not (MessageType.MSG_REQUEST or MessageType.MSG_NOTIFY)) ProtocolError.Throw(ProtocolErrorKind.Unexpected);
        string route = header.Route!;
        var body = _codec.DecodeBody(route, message[header.BodyOffset..]);
        lock (_encodeLock) _held = [];
        var handling = HandleAsync(route, body);
        return handling.IsCompletedSuccessfully
            ? Answer(header, route, handling.Result)
            : AnswerLaterAsync(header, route, handling);
    }

    private async ValueTask AnswerLaterAsync(MessageHeader header, string route, ValueTask<JsonObject?> handling) =>
        await Answer(header, route, await handling);

    private ValueTask Answer(MessageHeader header, string route, JsonObject? response)
    {
        bool isRequest = header.Type == MessageType.MSG_REQUEST;
        lock (_encodeLock)
        {
            if (isRequest)
            {
                try
                {
                    Enqueue(_codec.EncodePackage(MessageType.MSG_RESPONSE, header.Id, route, response ?? []));
                }
                catch (ProtocolException e)
                {
                    // The handler's answer does not fit the route's description: a server fault, not the client's.
                    _log.LogError(e, "session {Id}: response of {Route} cannot be encoded", Id, route);
                    _held = null;
                    BeginClose(WebSocketCloseStatus.InternalServerError, "Server error");
                    return ValueTask.CompletedTask;
                }
            }
            ReleaseHeld();
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>The handler's answer; failures and unknown routes become error bodies, so nothing escapes.</summary>
    private ValueTask<JsonObject?> HandleAsync(string route, JsonObject body)
    {
        if (!_server.Routes.TryGet(route, out var handler))
        {
            _log.LogInformation("session {Id}: no handler for route {Route}", Id, route);
            return ValueTask.FromResult<JsonObject?>(new JsonObject { ["code"] = 404, ["msg"] = "Unknown route" });
        }
        try
        {
            var handling = handler(this, body);
            return handling.IsCompletedSuccessfully ? handling : CaughtAsync(route, handling);
        }
        catch (Exception e)
        {
            return ValueTask.FromResult<JsonObject?>(Failed(route, e));
        }
    }

    private async ValueTask<JsonObject?> CaughtAsync(string route, ValueTask<JsonObject?> handling)
    {
        try
        {
            return await handling;
        }
        catch (Exception e)
        {
            return Failed(route, e);
        }
    }

    private JsonObject Failed(string route, Exception e)
    {
        _log.LogError(e, "session {Id}: handler of {Route} failed", Id, route);
        return new JsonObject { ["code"] = 500, ["msg"] = "Server error" };
    }

    // Under _encodeLock.
    private void ReleaseHeld()
    {
        if (_held is null) return;
        foreach (var package in _held) Enqueue(package);
        _held = null;
    }

    /// <summary>Queues a package unless that takes the session's queue or the server's total over its limit, which
    /// cuts the session off instead. False when nothing was queued.</summary>
    private bool Enqueue(byte[] package)
    {
        var options = _server.Options;
        long queued = Interlocked.Add(ref _queuedBytes, package.Length);
        long total = _server.AddBuffered(package.Length);
        string? over = queued > options.MaxSendQueueBytes ? $"more than {options.MaxSendQueueBytes} bytes waiting to be sent"
            : total > options.MaxBufferedBytes ? "the server's buffers are full" : null;
        if (over is null && _outgoing.Writer.TryWrite(Outgoing.Send(package))) return true;
        Interlocked.Add(ref _queuedBytes, -package.Length);
        _server.AddBuffered(-package.Length);
        if (over is not null) CutOff(over);
        return false;
    }

    /// <summary>Ends a session whose peer holds up the server: no close handshake (it would wait behind what the peer
    /// does not read), the socket is dropped at once.</summary>
    private void CutOff(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        CloseReason = reason;
        _log.LogWarning("session {Id} cut off: {Reason}", Id, reason);
        _outgoing.Writer.TryComplete();
        _socket.Abort();
    }

    private async Task SendLoopAsync()
    {
        // Packages queued together leave in one binary frame, up to a frame's worth: a burst of pushes costs the
        // socket (and the client, whose package reader cuts them apart again) one send per frame, not per package.
        var frame = new byte[MaxCoalescedBytes];
        var item = default(Outgoing);
        bool taken = false;   // item was read already, behind the last frame
        try
        {
            while (taken || await _outgoing.Reader.WaitToReadAsync())
            {
                if (!taken && !_outgoing.Reader.TryRead(out item)) continue;
                taken = false;
                if (item.Package is null)
                {
                    if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(item.Status, item.Reason, CancellationToken.None);
                    break;
                }
                var send = (ReadOnlyMemory<byte>)item.Package;
                if (item.Package.Length < MaxCoalescedBytes && _outgoing.Reader.TryPeek(out var following) && following.Package is not null)
                {
                    int length = item.Package.Length;
                    item.Package.CopyTo(frame, 0);
                    while (_outgoing.Reader.TryRead(out item))
                    {
                        if (item.Package is null || item.Package.Length > MaxCoalescedBytes - length)
                        {
                            taken = true;
                            break;
                        }
                        item.Package.CopyTo(frame, length);
                        length += item.Package.Length;
                    }
                    send = frame.AsMemory(0, length);
                }
                Volatile.Write(ref _sendingSince, Environment.TickCount64);
                await _socket.SendAsync(send, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
                Volatile.Write(ref _sendingSince, 0);
                Interlocked.Add(ref _queuedBytes, -send.Length);
                _server.AddBuffered(-send.Length);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            _socket.Abort();
        }
    }

    private async Task WatchLimitsAsync(CancellationToken ended)
    {
        var options = _server.Options;
        var silence = options.EffectiveHeartbeatTimeout;
        var shortest = new[] { silence, options.SendStall, options.PackageDeadline }.Where(t => t > TimeSpan.Zero).DefaultIfEmpty(TimeSpan.FromSeconds(1)).Min();
        var period = TimeSpan.FromMilliseconds(Math.Clamp(shortest.TotalMilliseconds / 4, 10, 1000));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(ended))
            {
                if (Volatile.Read(ref _closing) != 0) continue;
                long now = Environment.TickCount64;
                if (silence > TimeSpan.Zero && now - Volatile.Read(ref _lastReceive) > silence.TotalMilliseconds)
                    BeginClose(WebSocketCloseStatus.PolicyViolation, "Heartbeat time-out");
                else if (Since(ref _sendingSince, now) > options.SendStall.TotalMilliseconds)
                    CutOff($"its socket took nothing for {options.SendStall.TotalSeconds:0.###} s");
                else if (Since(ref _packageSince, now) > options.PackageDeadline.TotalMilliseconds)
                    CutOff($"a package did not arrive whole within {options.PackageDeadline.TotalSeconds:0.###} s");
            }
        }
        catch (OperationCanceledException)
        {
        }

        static long Since(ref long start, long now) => Volatile.Read(ref start) is var t and not 0 ? now - t : 0;
    }

    /// <summary>Queues the close after what is queued already; drops the socket if the peer does not answer in time.</summary>
    private void BeginClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        CloseReason = reason;
        _outgoing.Writer.TryWrite(Outgoing.Close(status, reason));
        _outgoing.Writer.TryComplete();
        _ = Task.Delay(s_closeGrace).ContinueWith(_ => { if (!Completion.IsCompleted) _socket.Abort(); }, TaskScheduler.Default);
    }

    private enum SessionState
    {
        AwaitingHandshake,
        AwaitingAck,
        Working,
    }

    private readonly record struct Outgoing(byte[]? Package, WebSocketCloseStatus Status, string Reason)
    {
        public static Outgoing Send(byte[] package) => new(package, default, "");
        public static Outgoing Close(WebSocketCloseStatus status, string reason) => new(null, status, reason);
    }
}
