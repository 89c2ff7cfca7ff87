using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Server.Rooms;

namespace Tilehall.Server.Tests.Mahjong;

/// <summary>A person at a mahjong table over real loopback: requests by id, pushes kept in arrival order,
/// and the hand as the pushes tell it.</summary>
internal sealed class TablePlayer : IAsyncDisposable
{
    private readonly ProtocolTestClient _client;
    private readonly Queue<Message> _pushes = new();
    private uint _lastId;

    private TablePlayer(ProtocolTestClient client) => _client = client;

    public JsonObject Handshake { get; private set; } = [];

    /// <summary>Our tiles, kept from onDeal, onDraw, onDiscard and onMeld.</summary>
    public List<int> Hand { get; } = [];

    /// <summary>Our seat, whose tiles <see cref="Hand"/> follows.</summary>
    public int Seat { get; set; } // 0: the quick-play seat

    /// <summary>The highest room sequence number of the pushes read; each push must be above the one before.</summary>
    public long LastSeq { get; set; }

    public static async Task<TablePlayer> ConnectAsync(Uri uri)
    {
        var player = new TablePlayer(await ProtocolTestClient.ConnectAsync(uri));
        player.Handshake = await player._client.HandshakeAsync();
        return player;
    }

    /// <summary>Logs in and joins; returns the join answer.</summary>
    public async Task<JsonObject> SitAsync(string name = "Ann")
    {
        Assert.Equal(200, Code(await RequestAsync(MahjongRoutes.Entry, new JsonObject { ["name"] = name })));
        var join = await RequestAsync(MahjongRoutes.Join);
        Assert.Equal(200, Code(join));
        // As a client does: every push after the answer, the first deal's included, is above its seq.
        LastSeq = long.Parse(join["seq"]!.ToJsonString());
        return join;
    }

    /// <summary>The answer; pushes that arrive before it are kept for <see cref="NextPushAsync"/>.</summary>
    public async Task<JsonObject> RequestAsync(string route, JsonObject? body = null)
    {
        uint id = ++_lastId;
        await _client.RequestAsync(route, id, body ?? []);
        while (true)
        {
            var message = await _client.ReceiveMessageAsync();
            if (message.type == MessageType.MSG_RESPONSE && message.id == id) return message.data;
            Assert.Equal(MessageType.MSG_PUSH, message.type);
            _pushes.Enqueue(message);
        }
    }

    /// <summary>What a new join answers with the table already taken: the hand as the server has it.</summary>
    public async Task<JsonObject> SnapshotAsync() => (await SnapshotWithSeqAsync()).Hand;

    /// <summary>The hand as the server has it, and the sequence number it was taken at.</summary>
    public async Task<(JsonObject Hand, long Seq)> SnapshotWithSeqAsync()
    {
        var answer = await RequestAsync(MahjongRoutes.Join);
        return (answer["hand"]!.AsObject(), long.Parse(answer["seq"]!.ToJsonString()));
    }

    /// <summary>Reads pushes until the one numbered <paramref name="seq"/> has come; returns how many it read.
    /// Pushes travel apart from answers, so those made before an answer may still arrive after it.</summary>
    public async Task<int> CatchUpAsync(long seq)
    {
        int read = 0;
        for (; LastSeq < seq; read++) await NextPushAsync();
        return read;
    }

    public async Task<(string Route, JsonObject Body)> NextPushAsync()
    {
        var message = _pushes.Count > 0 ? _pushes.Dequeue() : await _client.ReceiveMessageAsync();
        Assert.Equal(MessageType.MSG_PUSH, message.type);
        long seq = long.Parse(message.data["seq"]!.ToJsonString());
        Assert.True(seq > LastSeq, $"{message.route} came with seq {seq} after {LastSeq}");
        LastSeq = seq;
        Track(message.route, message.data);
        return (message.route, message.data);
    }

    public async Task<JsonObject> PushAsync(string route)
    {
        var (actual, body) = await NextPushAsync();
        Assert.Equal(route, actual);
        return body;
    }

    /// <summary>A push arrived with an answer and is not read yet.</summary>
    public bool HasQueuedPushes => _pushes.Count > 0;

    /// <summary>Reads pushes (keeping track of them) until one on <paramref name="route"/>.</summary>
    public async Task<JsonObject> UntilPushAsync(string route)
    {
        while (true)
        {
            var (actual, body) = await NextPushAsync();
            if (actual == route) return body;
        }
    }

    public ValueTask DisposeAsync() => _client.DisposeAsync();

    public static int Code(JsonObject answer) => Int(answer["code"]);

    public static int Int(JsonNode? node) => int.Parse(node!.ToJsonString());

    /// <summary>A list the body may leave out when empty.</summary>
    public static List<int> Ints(JsonNode? node) => node is JsonArray list ? [.. list.Select(Int)] : [];

    private void Track(string route, JsonObject body)
    {
        switch (route)
        {
            case MahjongRoutes.OnDeal:
                Hand.Clear();
                Hand.AddRange(Ints(body["tiles"]));
                break;
            case MahjongRoutes.OnDraw when body["tile"] is { } tile:
                Hand.Add(Int(tile));
                break;
            case MahjongRoutes.OnDiscard when Int(body["seat"]) == Seat:
                Assert.True(Hand.Remove(Int(body["tile"])));
                break;
            case MahjongRoutes.OnMeld when Int(body["seat"]) == Seat:
                var tiles = Ints(body["tiles"]);
                int claimed = Int(body["tile"]);
                string kind = body["kind"]!.GetValue<string>();
                // A claimed meld holds the discard, which never was in our hand; an added kong takes one tile.
                if (kind == "addedKong") tiles = [claimed];
                else if (kind != "concealedKong") tiles.Remove(claimed);
                foreach (int t in tiles) Assert.True(Hand.Remove(t));
                break;
            case MahjongRoutes.OnWin when Int(body["seat"]) == Seat && body["how"]!.GetValue<string>() == "discard":
                Hand.Add(Int(body["tile"]));
                break;
        }
        Hand.Sort();
    }
}
