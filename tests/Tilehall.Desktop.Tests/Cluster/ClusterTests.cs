using System.Diagnostics;
using System.Text.Json.Nodes;
using Tilehall.Desktop.Tests.Support;
using Tilehall.Server.Rooms;
using Tilehall.Server.Tests.Mahjong;
using static Tilehall.Server.Tests.Mahjong.TablePlayer;

namespace Tilehall.Desktop.Tests.Cluster;

/// <summary>
/// Real server processes sharing a real Redis: a room is reached from any of them, a seat resumes on any of
/// them, and a room outlives the process that held it.
/// </summary>
public sealed class ClusterTests : IAsyncLifetime
{
    private readonly RedisServer _redis = new();
    private readonly List<LiveTilehall> _servers = [];
    private readonly List<Uri> _uris = [];
    private readonly List<TablePlayer> _players = [];
    private string _config = "";

    public async Task InitializeAsync()
    {
        // Bots that move at once and no deadlines: the test decides when people move.
        _config = Path.Combine(Path.GetTempPath(), $"tilehall-cluster-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(_config, """{ "botDelayMs": 0, "turnTimeoutMs": 0, "claimTimeoutMs": 0 }""");
        for (int i = 0; i < 2; i++) StartServer();
    }

    public async Task DisposeAsync()
    {
        foreach (var player in _players) await player.DisposeAsync();
        foreach (var server in _servers) server.Dispose();
        _redis.Dispose();
        File.Delete(_config);
    }

    private void StartServer()
    {
        var server = new LiveTilehall(["server", "--port", "0", "--cluster", _redis.Url, "--config", _config]);
        _servers.Add(server);
        string line = server.WaitForLine(l => l.StartsWith("game server on ", StringComparison.Ordinal));
        _uris.Add(new Uri(line["game server on ".Length..]));
    }

    private async Task<TablePlayer> ConnectAsync(int server)
    {
        var player = await TablePlayer.ConnectAsync(_uris[server]);
        _players.Add(player);
        return player;
    }

    /// <summary>Ann opens a room on server 0, Bo joins it from server 1, Ann starts it.</summary>
    private async Task<(TablePlayer Ann, TablePlayer Bo, string AnnToken, string BoToken)> TableAcrossBothAsync()
    {
        var ann = await ConnectAsync(0);
        var created = await ann.RequestAsync(MahjongRoutes.Create, new JsonObject { ["name"] = "Ann" });
        Assert.Equal(200, Code(created));
        var bo = await ConnectAsync(1);
        var joined = await bo.RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = created["roomCode"]!.GetValue<string>(), ["name"] = "Bo" });
        Assert.Equal((200, 1), (Code(joined), Int(joined["seat"])));
        bo.Seat = 1;
        Assert.Equal(200, Code(await ann.RequestAsync(MahjongRoutes.Start)));
        await ann.UntilPushAsync(MahjongRoutes.OnDeal);
        await bo.UntilPushAsync(MahjongRoutes.OnDeal);
        return (ann, bo, created["token"]!.GetValue<string>(), joined["token"]!.GetValue<string>());
    }

    [Fact]
    public async Task ARoomOpenedOnOneServer_IsJoinedAndPlayedFromTheOther_AndASeatResumesOnEither()
    {
        var (ann, bo, _, boToken) = await TableAcrossBothAsync();
        // Ann deals: her discard reaches Bo on the other server.
        var hand = await ann.SnapshotAsync();
        Assert.Equal(200, Code(await ann.RequestAsync(MahjongRoutes.Discard, new JsonObject { ["tile"] = Int(hand["drawn"]) })));
        Assert.Equal(Int(hand["drawn"]), Int((await bo.UntilPushAsync(MahjongRoutes.OnDiscard))["tile"]));

        // Bo's connection drops; he takes his seat back through the first server.
        long lastSeq = bo.LastSeq;
        _players.Remove(bo);
        await bo.DisposeAsync();
        var back = await ConnectAsync(0);
        back.Seat = 1;
        JsonObject resumed = [];
        // The drop reaches the room a moment after the close: until then the seat is still the old connection's.
        for (var wait = Stopwatch.StartNew(); wait.Elapsed < TimeSpan.FromSeconds(5); await Task.Delay(50))
            if (Code(resumed = await back.RequestAsync(MahjongRoutes.Resume, new JsonObject { ["token"] = boToken, ["lastSeq"] = lastSeq })) == 200) break;
        Assert.Equal((200, 1), (Code(resumed), Int(resumed["seat"])));
    }

    [Fact]
    public async Task KillingTheServerThatHeldARoom_LosesNoRoom_ItsSeatsResumeOnTheOther()
    {
        var (ann, bo, annToken, _) = await TableAcrossBothAsync();
        var before = await bo.SnapshotAsync();

        _players.Remove(ann);
        _servers[0].Dispose(); // the room opened there, so it lived there: killed, not stopped
        _servers.RemoveAt(0);
        var clock = Stopwatch.StartNew();
        var back = await ConnectAsync(1);
        JsonObject resumed = [];
        // Until the cluster has noticed the loss (a few seconds), asking fails; a player asks again.
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            resumed = await back.RequestAsync(MahjongRoutes.Resume, new JsonObject { ["token"] = annToken });
            if (Code(resumed) == 200) break;
            await Task.Delay(100);
        }
        Assert.True(Code(resumed) == 200, $"no resume within {clock.Elapsed.TotalSeconds:0.0} s: {resumed.ToJsonString()}");

        // The same hand goes on: Ann's tiles are as Bo's side knew the table, and her discard reaches Bo.
        var hand = resumed["hand"]!.AsObject();
        Assert.Equal(Int(before["wall"]), Int(hand["wall"]));
        back.LastSeq = long.Parse(resumed["seq"]!.ToJsonString());
        Assert.Equal(200, Code(await back.RequestAsync(MahjongRoutes.Discard, new JsonObject { ["tile"] = Int(hand["drawn"]) })));
        Assert.Equal(Int(hand["drawn"]), Int((await bo.UntilPushAsync(MahjongRoutes.OnDiscard))["tile"]));
    }
}
