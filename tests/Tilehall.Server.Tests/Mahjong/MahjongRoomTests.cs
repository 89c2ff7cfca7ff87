/*
 * Tests the mahjong room from a client's side: a GameServer hosts MahjongRooms, and a TablePlayer
 * sends requests and reads the pushes that come back. Bot pauses and deadlines run on a
 * ManualClock, so they pass only when a test advances it. InitializeAsync starts a server whose
 * bots move without a pause; tests that need a pause or a shorter match start a second one through
 * StartAsync and dispose it themselves. The usual path is to connect, sit, take the deal, draw and
 * turn pushes in that order, then act and compare snapshots.
 */
using System.Text.Json.Nodes;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Rooms;
using static Tilehall.Server.Tests.Mahjong.TablePlayer;

namespace Tilehall.Server.Tests.Mahjong;

public sealed class MahjongRoomTests : IAsyncLifetime
{
    /// <summary>
    /// Fixes the deals, and with them which claims and kongs come up. The greedy player's test
    /// relies on this, so another seed may make it fail without any fault in the room.
    /// </summary>
    private const int Seed = 20240;
    /// <summary>
    /// The options and the assertions share these values, so a test can step to one millisecond
    /// before a deadline and then onto it.
    /// </summary>
    private static readonly TimeSpan ClaimTimeout = TimeSpan.FromSeconds(8), TurnTimeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// A second server started within a test runs on this same clock.
    /// </summary>
    private readonly ManualClock _clock = new();
    private MahjongRooms _rooms = null!;
    private GameServer _server = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits this first, so tables and
    /// clock time do not carry over between tests.
    /// </summary>
    public async Task InitializeAsync() => (_rooms, _server) = await StartAsync(TimeSpan.Zero);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns the rooms beside the server so that a test can look at the tables directly. The
    /// caller owns the server and has to dispose it.
    /// </summary>
    private async Task<(MahjongRooms, GameServer)> StartAsync(TimeSpan botDelay, int rounds = MahjongMatch.MaxRounds)
    {
        var rooms = new MahjongRooms(new MahjongRoomOptions
        {
            Seed = Seed, Clock = _clock, BotDelay = botDelay, ClaimTimeout = ClaimTimeout, TurnTimeout = TurnTimeout, MatchRounds = rounds,
        });
        return (rooms, await GameServer.StartAsync(new GameServerOptions { Services = { rooms } }));
    }

    // A plain policy for the player's own turn: win when it may, else discard the last tile of the hand.
    private static async Task WinOrDiscardTheLastAsync(TablePlayer player, JsonObject turn)
    {
        // The flag is left out of the push when no win is possible, so its presence is what
        // counts.
        var (route, body) = turn["canWin"] is not null
            ? (MahjongRoutes.SelfWin, new JsonObject())
            : (MahjongRoutes.Discard, new JsonObject { ["tile"] = player.Hand[^1] });
        Assert.Equal(200, Code(await player.RequestAsync(route, body)));
    }

    /// <summary>
    /// Without an argument the player goes to the server that InitializeAsync started.
    /// </summary>
    private Task<TablePlayer> ConnectAsync(GameServer? server = null) => TablePlayer.ConnectAsync((server ?? _server).Uri);

    [Fact]
    public async Task TheHandshake_GivesCodesAndDescriptionsForEveryMahjongRoute()
    {
        await using var player = await ConnectAsync();
        var sys = player.Handshake["sys"]!;
        // Pins the numeric codes of one request and one push; renumbering the routes would change
        // what clients see and fail here.
        Assert.Equal(103, Int(sys["dict"]![MahjongRoutes.Discard]));
        Assert.Equal(126, Int(sys["dict"]![MahjongRoutes.OnWin]));
        // A claim is sent by the client and the claim options by the server, so their descriptions
        // sit in different halves of protos.
        Assert.NotNull(sys["protos"]!["client"]![MahjongRoutes.Claim]);
        Assert.NotNull(sys["protos"]!["server"]![MahjongRoutes.OnClaimOptions]);
    }

    [Fact]
    public async Task Join_AnswersTheTableFirst_ThenDealsTheHand_WithThePlayerDealing()
    {
        await using var player = await ConnectAsync();
        var entry = await player.RequestAsync(MahjongRoutes.Entry, new JsonObject { ["name"] = "  Ann " });
        // The spaces around the name are trimmed before it is stored.
        Assert.Equal("Ann", entry["user"]!["name"]!.GetValue<string>());
        var join = await player.RequestAsync(MahjongRoutes.Join);
        Assert.False(player.HasQueuedPushes); // the answer came before the deal
        // The person sits at seat 0 and deals the first hand.
        Assert.Equal((200, 0, 1, 0), (Code(join), Int(join["seat"]), Int(join["handNumber"]), Int(join["dealer"])));
        var players = join["players"]!.AsArray();
        Assert.Equal(["Ann", "Bot 1", "Bot 2", "Bot 3"], players.Select(p => p!["name"]!.GetValue<string>()));
        // The bot flag is present only for bots; a person's entry leaves it out.
        Assert.Equal([false, true, true, true], players.Select(p => p!["bot"] is not null));
        // Nothing has been dealt when the answer is written, so it carries no hand; the tiles come
        // with the pushes that follow.
        Assert.Null(join["hand"]);

        var deal = await player.PushAsync(MahjongRoutes.OnDeal);
        var dealt = Ints(deal["tiles"]);
        // The wall stands at 84 after four hands of 13 are dealt, and the dealer's first draw
        // brings it to 83 in the next push.
        Assert.Equal((1, 0, 0, 84), (Int(deal["handNumber"]), Int(deal["dealer"]), Int(deal["seat"]), Int(deal["wall"])));
        Assert.Equal(13, dealt.Count);
        Assert.Equal(dealt.Order(), dealt);
        Assert.All(dealt, t => Assert.True(Tiles.IsValid(t)));
        var draw = await player.PushAsync(MahjongRoutes.OnDraw);
        Assert.Equal((0, 83), (Int(draw["seat"]), Int(draw["wall"])));
        var turn = await player.PushAsync(MahjongRoutes.OnTurn);
        // The timeout is sent in milliseconds, so 20 seconds arrive as 20000.
        Assert.Equal((0, (int)TurnTimeout.TotalMilliseconds), (Int(turn["seat"]), Int(turn["timeout"])));

        var hand = await player.SnapshotAsync();
        // The player builds its hand from the pushes alone, and the snapshot is the server's view
        // of it; the two must agree.
        Assert.Equal(player.Hand, Ints(hand["tiles"]));
        Assert.Equal(("turn", Int(draw["tile"])), (hand["phase"]!.GetValue<string>(), Int(hand["drawn"])));
    }

    /// <summary>
    /// The form of a request is checked before the state of the hand: a chow with tile 99 is
    /// answered "Bad tiles" even though no claim is open on the player's own turn. Only well-formed
    /// claims get as far as "Nothing to claim". A name of blanks is empty once trimmed, and one of
    /// 33 characters is too long.
    /// </summary>
    public static TheoryData<string, string, JsonObject> BadRequests => new()
    {
        { MahjongRoutes.Discard, "Bad tile", new JsonObject() },
        { MahjongRoutes.Discard, "Bad tile", new JsonObject { ["tile"] = 99 } },
        { MahjongRoutes.Discard, "Bad tile", new JsonObject { ["tile"] = 10 } },
        { MahjongRoutes.Claim, "Bad claim kind", new JsonObject { ["kind"] = "steal" } },
        { MahjongRoutes.Claim, "Bad claim kind", new JsonObject() },
        { MahjongRoutes.Claim, "Bad tiles", new JsonObject { ["kind"] = "chow", ["tiles"] = new JsonArray(11, 99) } },
        { MahjongRoutes.Claim, "Nothing to claim", new JsonObject { ["kind"] = "pung" } },
        { MahjongRoutes.Claim, "Nothing to claim", new JsonObject { ["kind"] = "pass" } },
        { MahjongRoutes.ConcealedKong, "Bad tile", new JsonObject { ["tile"] = 0 } },
        { MahjongRoutes.AddedKong, "Bad tile", new JsonObject() },
        { MahjongRoutes.Next, "The hand is still being played", new JsonObject() },
        { MahjongRoutes.Entry, "Bad name", new JsonObject { ["name"] = "   " } },
        { MahjongRoutes.Entry, "Bad name", new JsonObject { ["name"] = new string('x', 33) } },
    };

    [Theory, MemberData(nameof(BadRequests))]
    public async Task BadRequests_AreAnsweredWith400_AndChangeNothing(string route, string message, JsonObject body)
    {
        await using var player = await ConnectAsync();
        await player.SitAsync();
        // It is the player's own turn and the clock stands still, so neither a bot nor a deadline
        // can alter the snapshot between the two readings. A difference could come only from the
        // refused request.
        var before = (await player.SnapshotAsync()).ToJsonString();
        var answer = await player.RequestAsync(route, body);
        Assert.Equal((400, message), (Code(answer), answer["msg"]!.GetValue<string>()));
        Assert.Equal(before, (await player.SnapshotAsync()).ToJsonString());
    }

    [Fact]
    public async Task MovesAgainstTheHand_AreRefused_WithTheirReason()
    {
        await using var player = await ConnectAsync();
        await player.SitAsync();
        await player.PushAsync(MahjongRoutes.OnDeal);
        await player.PushAsync(MahjongRoutes.OnDraw);
        var turn = await player.PushAsync(MahjongRoutes.OnTurn);
        // A valid tile that the hand lacks, so the refusal is about the hand and not about the
        // tile's form.
        int missing = Tiles.Kinds.ToArray().First(t => !player.Hand.Contains(t));
        // A tile held fewer than four times allows no concealed kong, and with no pung laid down
        // yet it cannot be added to one either.
        int single = player.Hand.First(t => player.Hand.Count(u => u == t) < 4);
        var before = (await player.SnapshotAsync()).ToJsonString();
        foreach (var (route, body, message) in new (string, JsonObject, string)[]
        {
            (MahjongRoutes.Discard, new() { ["tile"] = missing }, "Tile not in hand"),
            (MahjongRoutes.ConcealedKong, new() { ["tile"] = single }, "No kong with that tile"),
            (MahjongRoutes.AddedKong, new() { ["tile"] = single }, "No kong with that tile"),
        })
        {
            var answer = await player.RequestAsync(route, body);
            Assert.Equal((400, message), (Code(answer), answer["msg"]!.GetValue<string>()));
        }
        // A deal that is already complete could be won at once, so the refusal is checked only
        // when no win is offered.
        if (turn["canWin"] is null)
            Assert.Equal("Hand is not complete", (await player.RequestAsync(MahjongRoutes.SelfWin))["msg"]!.GetValue<string>());
        Assert.Equal(before, (await player.SnapshotAsync()).ToJsonString());
    }

    [Fact]
    public async Task Requests_BeforeLoggingInOrSitting_AreRefused()
    {
        await using var player = await ConnectAsync();
        // The order is entry, then join, then moves; each step is tried here before the one it
        // needs.
        Assert.Equal("Log in first", (await player.RequestAsync(MahjongRoutes.Join))["msg"]!.GetValue<string>());
        await player.RequestAsync(MahjongRoutes.Entry, new JsonObject { ["name"] = "Ann" });
        Assert.Equal("Not at a table", (await player.RequestAsync(MahjongRoutes.Discard, new JsonObject { ["tile"] = 11 }))["msg"]!.GetValue<string>());
        Assert.Equal("Not at a table", (await player.RequestAsync(MahjongRoutes.Leave))["msg"]!.GetValue<string>());
        // The refused requests must not have opened a table on the way.
        Assert.Equal(0, _rooms.TableCount);
    }

    [Fact]
    public async Task ADiscard_OnTurn_IsTaken_AnotherBeforeTheBotsMoved_IsNotYourTurn_AndTheBotsMoveAfterTheirPause()
    {
        // Needs its own server, because bots without a pause would have moved on before the second
        // discard arrived.
        var (_, server) = await StartAsync(botDelay: TimeSpan.FromSeconds(0.6));
        await using var _ = server;
        await using var player = await ConnectAsync(server);
        await player.SitAsync();
        await player.PushAsync(MahjongRoutes.OnDeal);
        int drawn = Int((await player.PushAsync(MahjongRoutes.OnDraw))["tile"]);
        await player.PushAsync(MahjongRoutes.OnTurn);

        Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Discard, new JsonObject { ["tile"] = drawn })));
        var discard = await player.PushAsync(MahjongRoutes.OnDiscard);
        Assert.Equal((0, drawn), (Int(discard["seat"]), Int(discard["tile"])));
        // Hand[0] is a tile the player holds, so only the turn can be the reason for the refusal.
        var again = await player.RequestAsync(MahjongRoutes.Discard, new JsonObject { ["tile"] = player.Hand[0] });
        Assert.Equal((400, "Not your turn"), (Code(again), again["msg"]!.GetValue<string>()));

        // Nothing moves until the pause is over: the next thing the bots do comes after it.
        var before = (await player.SnapshotAsync()).ToJsonString();
        // The pause is 0.6 seconds: after 0.5 nothing may have changed, and the further 0.1 lands
        // exactly on its end.
        _clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(before, (await player.SnapshotAsync()).ToJsonString());
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.NotEqual(before, (await player.SnapshotAsync()).ToJsonString());
    }

    [Fact]
    public async Task TheTurnDeadline_DiscardsTheDrawnTile()
    {
        await using var player = await ConnectAsync();
        await player.SitAsync();
        await player.PushAsync(MahjongRoutes.OnDeal);
        int drawn = Int((await player.PushAsync(MahjongRoutes.OnDraw))["tile"]);
        await player.PushAsync(MahjongRoutes.OnTurn);
        // At 19.999 seconds the turn must still be open; the last millisecond reaches the 20
        // second limit, and the room throws the drawn tile for the player.
        _clock.Advance(TurnTimeout - TimeSpan.FromMilliseconds(1));
        Assert.Equal("turn", (await player.SnapshotAsync())["phase"]!.GetValue<string>());
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        var discard = await player.PushAsync(MahjongRoutes.OnDiscard);
        Assert.Equal((0, drawn), (Int(discard["seat"]), Int(discard["tile"])));
    }

    [Fact]
    public async Task AClaimWindow_LeftUnanswered_IsPassedAtTheDeadline()
    {
        await using var player = await ConnectAsync();
        await player.SitAsync();
        // Throw what we draw until a discard is offered to us; a hand that ends first is followed by the next.
        JsonObject? offer = null;
        // Stops at the first offer and leaves it unanswered. The push limit turns an endless wait
        // into a failure with a message.
        for (int pushes = 0; offer is null; pushes++)
        {
            Assert.True(pushes < 2000, "no claim was ever offered");
            var (route, body) = await player.NextPushAsync();
            if (route == MahjongRoutes.OnClaimOptions) offer = body;
            else if (route == MahjongRoutes.OnTurn && Int(body["seat"]) == 0)
                Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Discard, new JsonObject { ["tile"] = player.Hand[^1] })));
            else if (route is MahjongRoutes.OnWin or MahjongRoutes.OnDrawnGame)
                Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Next)));
        }
        Assert.Equal((int)ClaimTimeout.TotalMilliseconds, Int(offer["timeout"]));
        Assert.NotEmpty(offer["options"]!.AsArray());

        _clock.Advance(ClaimTimeout - TimeSpan.FromMilliseconds(1));
        // The request's round trip lets pushes sent before it arrive, so an empty queue afterwards
        // means that none were sent.
        var waiting = await player.SnapshotAsync();
        Assert.False(player.HasQueuedPushes); // the bots answered unseen; the window waits for us
        Assert.Equal(("claims", Int(offer["tile"])), (waiting["phase"]!.GetValue<string>(), Int(waiting["claimTile"])));
        // A client that asks for a snapshot in the middle of a window sees the same options as in
        // the push.
        Assert.Equal(offer["options"]!.ToJsonString(), waiting["options"]!.ToJsonString());

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        // We passed: the discard goes to a bot's claim, or the seat after the discarder draws.
        var (closed, next) = await player.NextPushAsync();
        int from = Int(offer["from"]);
        // If nobody claims, the seat after the discarder draws from the wall; from seat 3 that is
        // (3 + 1) % 4 = 0, the player itself. A meld or win must belong to a bot and use the
        // offered tile. Other routes fail, and the message shows the push that came.
        Assert.True(closed switch
        {
            MahjongRoutes.OnDraw => Int(next["seat"]) == (from + 1) % 4 && next["replacement"] is null,
            MahjongRoutes.OnMeld or MahjongRoutes.OnWin => Int(next["seat"]) != 0 && Int(next["tile"]) == Int(offer["tile"]),
            _ => false,
        }, $"{closed} {next.ToJsonString()}");
    }

    [Fact]
    public async Task AWholeHand_WithOnePersonAndThreeBots_IsPlayedToTheEnd_AndTheNextIsDealt()
    {
        await using var player = await ConnectAsync();
        await player.SitAsync();
        JsonObject? end = null;
        string endRoute = "";
        int draws = 0;
        for (int pushes = 0; end is null; pushes++)
        {
            Assert.True(pushes < 1000, "the hand does not end");
            var (route, body) = await player.NextPushAsync();
            switch (route)
            {
                // Counts the draws of the four seats, not just the player's own, for the range
                // check after the loop.
                case MahjongRoutes.OnDraw:
                    draws++;
                    Assert.Equal(Int(body["seat"]) == 0, body["tile"] is not null); // only our own draws show the tile
                    break;
                case MahjongRoutes.OnTurn when Int(body["seat"]) == 0:
                    await WinOrDiscardTheLastAsync(player, body);
                    break;
                case MahjongRoutes.OnClaimOptions:
                    // The player takes a win on a discard but passes on chows, pungs and kongs, so
                    // it lays down no claimed melds.
                    bool canWin = body["options"]!.AsArray().Any(o => o!["kind"]!.GetValue<string>() == "win");
                    Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Claim, new JsonObject { ["kind"] = canWin ? "win" : "pass" })));
                    break;
                case MahjongRoutes.OnWin or MahjongRoutes.OnDrawnGame:
                    (end, endRoute) = (body, route);
                    break;
            }
        }
        var hand = await player.SnapshotAsync();
        Assert.Equal("ended", hand["phase"]!.GetValue<string>());
        Assert.Equal(player.Hand, Ints(hand["tiles"])); // the pushes told us our hand exactly
        // Kong replacements come out of the same wall, so even with kongs the draws cannot exceed
        // the tiles left after the deal, which is 84.
        Assert.InRange(draws, 1, Tiles.Total - 4 * MahjongGame.HandSize);

        // Stays -1 for a drawn game, which the dealer check at the end depends on.
        int winner = -1;
        if (endRoute == MahjongRoutes.OnWin)
        {
            winner = Int(end["seat"]);
            var changes = Ints(end["changes"]);
            Assert.Equal(0, changes.Sum());
            // This is the first hand and the scores began at zero, so the totals equal this hand's
            // changes.
            Assert.Equal(changes, Ints(end["scores"]));
            // The winner collects three times the points: 32 points would give 96.
            Assert.Equal(Int(end["points"]) * 3, changes[winner]);
            // The list may be absent, which is read as no fans and a sum of zero.
            var fans = end["fans"] as JsonArray ?? [];
            Assert.Equal(Int(end["fan"]), fans.Sum(f => Int(f!["value"])));
            var tiles = Ints(end["tiles"]);
            int melds = (end["melds"] as JsonArray)?.Count ?? 0;
            // Declared melds are not among the tiles, so the check needs their number to know how
            // many sets are still to be found in the hand.
            Assert.True(HandAnalysis.IsComplete([.. tiles], melds), Tiles.Format(tiles));
        }
        else
        {
            Assert.Equal(4, end["hands"]!.AsArray().Count);
            // Without a win the hand can end only when the wall is used up.
            Assert.Equal(0, Int(hand["wall"]));
        }

        Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Next)));
        var deal = await player.PushAsync(MahjongRoutes.OnDeal);
        Assert.Equal(2, Int(deal["handNumber"]));
        // The dealer keeps the deal after winning or after a drawn game; a win by another seat
        // passes it from seat 0 to seat 1.
        Assert.Equal(winner is -1 or 0 ? 0 : 1, Int(deal["dealer"]));
        Assert.Equal(player.Hand, Ints(deal["tiles"]));
    }

    [Fact]
    public async Task AOneRoundMatch_EndsWithTheStandingsAndTheBestHand_AndNextBeginsANewMatch()
    {
        // A match of one round keeps the loop short, since the default is the longest match the
        // room allows.
        var (_, server) = await StartAsync(TimeSpan.Zero, rounds: 1);
        await using var _ = server;
        await using var player = await ConnectAsync(server);
        var join = await player.SitAsync();
        Assert.Equal((1, Tiles.East, 1), (Int(join["round"]), Int(join["roundWind"]), Int(join["rounds"])));
        int hands = 0, bestPoints = 0;
        List<int> scores = [];
        JsonObject? matchEnd = null;
        for (int pushes = 0; matchEnd is null; pushes++)
        {
            // The limit is generous because a dealer who wins or draws deals again, so a round has
            // no fixed number of hands.
            Assert.True(pushes < 20000, "the match does not end");
            var (route, body) = await player.NextPushAsync();
            switch (route)
            {
                case MahjongRoutes.OnDeal:
                    Assert.Equal((1, Tiles.East), (Int(body["round"]), Int(body["roundWind"])));
                    break;
                case MahjongRoutes.OnTurn when Int(body["seat"]) == 0:
                    await WinOrDiscardTheLastAsync(player, body);
                    break;
                case MahjongRoutes.OnClaimOptions:
                    // The player passes on each claim, so it can win only on its own draw, and the
                    // bots take most of the play forward.
                    Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Claim, new JsonObject { ["kind"] = "pass" })));
                    break;
                case MahjongRoutes.OnWin or MahjongRoutes.OnDrawnGame:
                    hands++;
                    // Overwritten on each hand, since the push carries running totals; after the
                    // loop it holds the final scores.
                    scores = Ints(body["scores"]);
                    if (route == MahjongRoutes.OnWin)
                    {
                        // Tracks the highest points by hand, to be compared with the best hand the
                        // server reports.
                        bestPoints = Math.Max(bestPoints, Int(body["points"]));
                        var shown = body["hands"]!.AsArray();
                        Assert.Equal(4, shown.Count); // every hand face up
                        // The winner's entry in the list, found by seat number, must show the same
                        // tiles as the win itself.
                        Assert.Equal(Ints(body["tiles"]), Ints(shown[Int(body["seat"])]!["tiles"]));
                    }
                    // After the last hand the match end is pushed unasked, so Next is sent only
                    // while the match goes on.
                    if (body["matchOver"] is null)
                        Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Next)));
                    break;
                case MahjongRoutes.OnMatchEnd:
                    matchEnd = body;
                    break;
            }
        }
        Assert.Equal(hands, Int(matchEnd["hands"]));
        // The deal has to pass from each of the four seats, and a hand moves it by one seat at
        // most.
        Assert.True(hands >= 4, $"a round passes the deal round all four seats; {hands} hands");
        Assert.Equal(scores, Ints(matchEnd["scores"]));
        var standings = matchEnd["standings"]!.AsArray().Select(s => (Seat: Int(s!["seat"]), Score: Int(s["score"]))).ToList();
        Assert.Equal([0, 1, 2, 3], standings.Select(s => s.Seat).Order());
        Assert.Equal(scores.OrderDescending(), standings.Select(s => s.Score));
        // The best hand is missing when no hand was won, and the expected points are then 0.
        Assert.Equal(bestPoints, matchEnd["best"] is { } best ? Int(best["points"]) : 0);
        // The new match waits for a request; nothing is dealt on its own.
        Assert.False(player.HasQueuedPushes);

        Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Next)));
        var deal = await player.PushAsync(MahjongRoutes.OnDeal);
        // Hand number, round and dealer start over, and the scores go back to zero.
        Assert.Equal((1, 1, 0), (Int(deal["handNumber"]), Int(deal["round"]), Int(deal["dealer"])));
        Assert.Equal([0, 0, 0, 0], Ints(deal["scores"]));
    }

    /// <summary>
    /// Plays eight hands and takes whatever it is offered, because claims and kongs change the hand
    /// in more ways than plain discards do. The hand kept from the pushes is compared with the
    /// server's at each of the player's turns and at the end of each hand.
    /// </summary>
    [Fact]
    public async Task AGreedyPlayer_OverManyHands_KnowsItsHandFromThePushesAlone()
    {
        await using var player = await ConnectAsync();
        await player.SitAsync();
        var seen = new HashSet<string>();
        for (int hands = 0, pushes = 0; hands < 8; pushes++)
        {
            Assert.True(pushes < 5000);
            var (route, body) = await player.NextPushAsync();
            seen.Add(route);
            if (route == MahjongRoutes.OnTurn && Int(body["seat"]) == 0)
            {
                var hand = await player.SnapshotAsync();
                Assert.Equal(Ints(hand["tiles"]), player.Hand);
                var kongs = Ints(body["kongs"]);
                var added = Ints(body["addedKongs"]);
                // Tries a win first, then a concealed kong, then a kong added to a pung, and only
                // then discards the first tile.
                var (r, b) = body["canWin"] is not null ? (MahjongRoutes.SelfWin, new JsonObject())
                    : kongs.Count > 0 ? (MahjongRoutes.ConcealedKong, new JsonObject { ["tile"] = kongs[0] })
                    : added.Count > 0 ? (MahjongRoutes.AddedKong, new JsonObject { ["tile"] = added[0] })
                    : (MahjongRoutes.Discard, new JsonObject { ["tile"] = player.Hand[0] });
                // Kongs and self-drawn wins are recorded under the request sent; claims get a
                // "claim" prefix further down.
                if (r != MahjongRoutes.Discard) seen.Add(r);
                Assert.Equal(200, Code(await player.RequestAsync(r, b)));
            }
            else if (route == MahjongRoutes.OnClaimOptions)
            {
                var option = body["options"]!.AsArray()[0]!; // strongest first
                string kind = option["kind"]!.GetValue<string>();
                seen.Add("claim " + kind);
                var claim = new JsonObject { ["kind"] = kind };
                // A JsonNode can have only one parent, so putting the option's own array into the
                // request would throw; it has to be cloned.
                if (kind == "chow") claim["tiles"] = option["tiles"]!.DeepClone();
                Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Claim, claim)));
            }
            else if (route is MahjongRoutes.OnWin or MahjongRoutes.OnDrawnGame)
            {
                hands++;
                Assert.Equal(Ints((await player.SnapshotAsync())["tiles"]), player.Hand);
                Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Next)));
            }
        }
        // The seed gives hands where the player claims each kind of meld and adds to a pung.
        Assert.Superset(new HashSet<string> { MahjongRoutes.OnWin, "claim pung", "claim chow", "claim kong", MahjongRoutes.AddedKong }, seen);
    }

    [Fact]
    public async Task Leaving_ClosesTheTable_ADisconnect_OnlyOnceTheSeatsGraceIsOver()
    {
        // Completed by the server's event. The handler is attached before the player connects, and
        // TrySetResult tolerates a repeated call.
        var closed = new TaskCompletionSource();
        _server.SessionClosed += _ => closed.TrySetResult();
        // The end of this block disposes the player while it is still seated, which is the
        // disconnect under test.
        await using (var player = await ConnectAsync())
        {
            await player.SitAsync();
            Assert.Equal(1, _rooms.TableCount);
            Assert.Equal(200, Code(await player.RequestAsync(MahjongRoutes.Leave)));
            Assert.Equal(0, _rooms.TableCount);
            // Leaving the table keeps the login, so the player can join again without a new entry
            // request.
            await player.RequestAsync(MahjongRoutes.Join);
            Assert.Equal(1, _rooms.TableCount);
        }
        // The server notices the lost connection on its own time, so the test waits for that in
        // real time. Advancing the clock earlier could come before the grace period has started.
        await closed.Task.WaitAsync(ProtocolTestClient.Patience);
        Assert.Equal(1, _rooms.TableCount); // the seat waits for a resume
        _clock.Advance(_rooms.Options.SeatGrace);
        Assert.Equal(0, _rooms.TableCount);
        Assert.Equal(0, _clock.Pending); // no deadline left running for nobody
    }
}
