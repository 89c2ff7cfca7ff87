/*
 * Plays one seat of a table by reacting to server pushes. ConnectAsync must come first, since it
 * sets up the message protocol; SitAsync or ResumeAsync then obtains the seat, and PlayAsync reads
 * packages until the connection ends. Pushes go through OnPushAsync, whether they arrive during
 * play or while AskAsync waits for an answer, and each reaction is awaited before the next package
 * is read. Players of a table share the room code and discard times through LoadTable, matched by
 * a discard number that each of them counts for itself.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tessera.NetClient;

namespace Tilehall.Load;

/// <summary>
/// One closed-loop player over a real WebSocket: sits in a private room with three others, discards the tile it
/// drew (after <c>think</c>, a person's pause), passes on claims but wins when it can, and deals the next hand as
/// soon as one ends (the creator). Every discard of another seat is timed from the moment its player sent it.
/// </summary>
internal sealed class LoadPlayer(int index, LoadTable table, bool creator, TimeSpan think, LatencyHistogram latency, Counters counters)
{
    private PackageReader _reader = new();
    private readonly byte[] _buffer = new byte[64 * 1024];
    private ClientWebSocket _socket = new();
    private MessageProtocol _messages = null!;
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, so sends queue here.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    private uint _lastId;
    private int _seat = -1, _drawn;
    /// <summary>
    /// The first is the number of the next discard in the hand, from 0; the second is the sequence
    /// number of the last push read in play, which a resume reports to the server.
    /// </summary>
    private long _discards, _lastSeq;
    private string? _token;
    private bool _started;

    public async Task ConnectAsync(Uri server, CancellationToken stop)
    {
        _socket = new ClientWebSocket();
        _reader = new PackageReader();
        // Packages and partial bytes of an earlier connection must not be read as part of the new
        // one.
        _packages.Clear();
        await _socket.ConnectAsync(server, stop);
        await SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, JsonBody.ToUtf8(HandshakeRequest.Build(null))));
        var answer = await NextPackageAsync(stop);
        // The answer sets how later messages are encoded, so nothing but the handshake can be sent
        // before this. The first 4 bytes are the package header.
        _messages = HandshakeAnswer.Read(JsonBody.Parse(answer.AsSpan(4))).MessageProtocol;
        await SendAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK));
    }

    /// <summary>The creator opens the room; the others wait for its code and join.</summary>
    public async Task SitAsync(CancellationToken stop)
    {
        if (creator)
        {
            var created = await AskAsync("mahjong.roomHandler.create", new JsonObject { ["name"] = $"P{index}" }, stop);
            // Setting the code releases the other three players, who poll for it.
            table.Code = created["roomCode"]!.GetValue<string>();
            Take(created);
            return;
        }
        while (table.Code is null) await Task.Delay(10, stop);
        Take(await AskAsync("mahjong.roomHandler.joinRoom", new JsonObject { ["roomCode"] = table.Code, ["name"] = $"P{index}" }, stop));
    }

    /// <summary>Moves to another server and takes the seat back; the time it took, or null when it did not work.</summary>
    public async Task<TimeSpan?> ResumeAsync(Uri server, TimeSpan patience, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        // Patience is checked only before an attempt, so the last one may run past it.
        while (clock.Elapsed < patience)
        {
            // One attempt may meet a server still busy with the loss: it gets a few seconds, then another.
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop);
            attempt.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                await ConnectAsync(server, attempt.Token);
                var answer = await AskAsync("mahjong.roomHandler.resume", new JsonObject { ["token"] = _token, ["lastSeq"] = _lastSeq }, attempt.Token);
                if (Code(answer) == 200)
                {
                    // Uses the caller's token, not the attempt's, so that the five-second limit
                    // cannot cut short the thinking pause.
                    await CarryOnAsync(answer["hand"] as JsonObject, stop);
                    return clock.Elapsed;
                }
            }
            catch (Exception) when (!stop.IsCancellationRequested) // whatever the lost server left half done: ask again
            {
                _socket.Abort();
            }
            await Task.Delay(100, stop);
        }
        return null;
    }

    // After a resume from a snapshot: what the missed pushes would have asked of this seat.
    private async Task CarryOnAsync(JsonObject? hand, CancellationToken stop)
    {
        if (hand is null) return;
        // Rebuilds the discard number from the tiles lying in front of the seats: rivers of 3, 3,
        // 2 and 2 tiles make 10, the number the next discard will carry.
        _discards = hand["discards"] is JsonArray rivers ? rivers.Sum(r => r?["tiles"] is JsonArray t ? t.Count : 0) : 0;
        string phase = hand["phase"]?.GetValue<string>() ?? "";
        if (phase == "turn" && Int(hand["turn"]) == _seat)
        {
            // Without a separate drawn tile, the last tile of the hand is the one to discard.
            _drawn = hand["drawn"] is { } drawn ? Int(drawn) : Int(hand["tiles"]!.AsArray()[^1]);
            // Replays the missed push through the normal path. The clone is needed because a
            // JsonNode can have only one parent.
            await OnPushAsync("onTurn", new JsonObject { ["seat"] = _seat, ["canWin"] = hand["canWin"]?.DeepClone() }, stop);
        }
        else if (phase == "claims" && hand["options"] is JsonArray options)
            await OnPushAsync("onClaimOptions", new JsonObject { ["options"] = options.DeepClone() }, stop);
        else if (phase == "ended" && creator)
            await NotifyRequestAsync("mahjong.tableHandler.next", []);
    }

    /// <summary>Reads and reacts until <paramref name="stop"/> or the connection ends.</summary>
    public async Task PlayAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var message = _messages.decode((await NextPackageAsync(stop)).AsSpan(4));
                // Answers to the play loop's own requests end here; only pushes drive the player.
                if (message is null || message.type != MessageType.MSG_PUSH) continue;
                if (message.data["seq"] is { } seq) _lastSeq = long.Parse(seq.ToJsonString());
                await OnPushAsync(message.route, message.data, stop);
            }
        }
        catch (Exception e) when (e is WebSocketException or EndOfStreamException or OperationCanceledException or IOException)
        {
        }
    }

    public void Abort() => _socket.Abort();

    private async Task OnPushAsync(string route, JsonObject body, CancellationToken stop)
    {
        switch (route)
        {
            // The room push can come again with four players, so the flag lets the creator start
            // the game only once.
            case "onRoom" when creator && !_started && body["players"] is JsonArray { Count: 4 }:
                _started = true;
                await NotifyRequestAsync("mahjong.roomHandler.start", []);
                break;
            case "onDeal":
                _discards = 0;
                break;
            case "onDraw" when body["tile"] is { } tile:
                _drawn = Int(tile);
                break;
            case "onTurn" when Int(body["seat"]) == _seat:
                if (body["canWin"] is not null)
                {
                    await NotifyRequestAsync("mahjong.tableHandler.selfWin", []);
                    break;
                }
                if (think > TimeSpan.Zero) await Task.Delay(think, stop);
                // Stamped after the pause, so thinking is not counted as latency, and before
                // sending, so the time is in place when the others receive the push. The counter
                // is not raised here; this player's own onDiscard does that.
                table.Sent(_discards);
                counters.Moves();
                await NotifyRequestAsync("mahjong.tableHandler.discard", new JsonObject { ["tile"] = _drawn });
                break;
            case "onDiscard":
                // Read before the increment, so that sender and receiver use the same number: the
                // sender stamps discard 5 while its counter is 5, and a receiver still at 5 looks
                // up that stamp, then moves to 6.
                if (Int(body["seat"]) != _seat) latency.Add(table.MillisecondsSince(_discards));
                _discards++;
                break;
            case "onClaimOptions":
                bool win = body["options"] is JsonArray options && options.Any(o => o?["kind"]?.GetValue<string>() == "win");
                await NotifyRequestAsync("mahjong.tableHandler.claim", new JsonObject { ["kind"] = win ? "win" : "pass" });
                break;
            case "onWin" or "onDrawnGame":
                // Each player that sees the hand end counts it, not just the creator.
                counters.Hands();
                if (creator) await NotifyRequestAsync("mahjong.tableHandler.next", []);
                break;
        }
    }

    private void Take(JsonObject seated)
    {
        if (Code(seated) != 200) throw new InvalidOperationException("refused: " + seated.ToJsonString());
        _seat = Int(seated["seat"]);
        _token = seated["token"]!.GetValue<string>();
    }

    // Requests whose answers the play loop reads and drops: the closed loop reacts to pushes only.
    private Task NotifyRequestAsync(string route, JsonObject body) => SendAsync(_messages.encodePackage(route, ++_lastId, body));

    /// <summary>
    /// Reads from the socket itself, so it must not run alongside PlayAsync. Pushes that arrive
    /// before the answer are acted on rather than lost, while responses with another id are
    /// dropped.
    /// </summary>
    private async Task<JsonObject> AskAsync(string route, JsonObject body, CancellationToken stop)
    {
        uint id = ++_lastId;
        await SendAsync(_messages.encodePackage(route, id, body));
        while (true)
        {
            var message = _messages.decode((await NextPackageAsync(stop)).AsSpan(4));
            if (message is { type: MessageType.MSG_RESPONSE } && message.id == id) return message.data;
            if (message is { type: MessageType.MSG_PUSH }) await OnPushAsync(message.route, message.data, stop);
        }
    }

    private async Task SendAsync(byte[] package)
    {
        await _send.WaitAsync();
        try
        {
            // Cancelling a send midway would abort the socket, so the caller's token is not used.
            await _socket.SendAsync(package, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
        }
        finally
        {
            _send.Release();
        }
    }

    private readonly Queue<byte[]> _packages = new();

    /// <summary>
    /// One receive may hold several packages or only part of one, so this reads until at least one
    /// is complete and keeps the extras queued in order. Package types other than data and
    /// handshake are dropped. A close from the server becomes an EndOfStreamException, which
    /// PlayAsync takes as the end of play.
    /// </summary>
    private async Task<byte[]> NextPackageAsync(CancellationToken stop)
    {
        while (_packages.Count == 0)
        {
            var result = await _socket.ReceiveAsync(_buffer, stop);
            if (result.MessageType == WebSocketMessageType.Close) throw new EndOfStreamException();
            var rest = (ReadOnlySpan<byte>)_buffer.AsSpan(0, result.Count);
            while (_reader.TryRead(ref rest, out var package))
                if (package[0] == (byte)PackageType.PKG_DATA || package[0] == (byte)PackageType.PKG_HANDSHAKE) _packages.Enqueue(package);
        }
        return _packages.Dequeue();
    }

    private static int Code(JsonObject answer) => Int(answer["code"]);

    /// <summary>
    /// Goes through the JSON text, so it does not matter which numeric type backs the node. A
    /// missing node, a quoted number or a fraction throws.
    /// </summary>
    private static int Int(JsonNode? node) => int.Parse(node!.ToJsonString());
}
