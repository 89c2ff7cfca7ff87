/*
 * Plays private rooms through a real server with TablePlayer clients: making, joining, starting
 * and leaving a room, losing and resuming a seat, and sending voice clips. InitializeAsync hands a
 * MahjongRooms service to the server, with a ManualClock, so bot moves and the seat grace happen
 * only when a test calls Advance. A test that drops a player must let DropAsync finish before it
 * moves the clock. Pushes queue up at a client until read, so tests first read the news of their
 * own set-up; RoomOfTwoAsync does this for the common start with Ann and Bo.
 */
using System.Text.Json.Nodes;
using Tilehall.Server.Rooms;
using static Tilehall.Server.Tests.Mahjong.TablePlayer;

namespace Tilehall.Server.Tests.Mahjong;

/// <summary>Private rooms, seat resumption and voice clips, over loopback with real clients.</summary>
public sealed class PrivateRoomTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the rooms and also used as the step for Advance, so one step is just enough for a
    /// bot move that is already scheduled to fall due.
    /// </summary>
    private static readonly TimeSpan BotDelay = TimeSpan.FromMilliseconds(600);
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Players still connected, which DisposeAsync closes; DropAsync takes out the one it disposes
    /// itself.
    /// </summary>
    private readonly List<TablePlayer> _players = [];
    private MahjongRooms _rooms = null!;
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        // The fixed seed keeps the games repeatable from run to run. The two voice caps are low
        // enough for BadClips to exceed either one separately.
        _rooms = new MahjongRooms(new MahjongRoomOptions
        {
            Seed = 515, Clock = _clock, BotDelay = BotDelay, VoiceMaxBytes = 40_000, VoiceMaxDuration = TimeSpan.FromSeconds(2),
        });
        _server = await GameServer.StartAsync(new GameServerOptions { Services = { _rooms } });
    }

    public async Task DisposeAsync()
    {
        // Clients go first, while the server is still there to take their closes.
        foreach (var player in _players) await player.DisposeAsync();
        await _server.DisposeAsync();
    }

    private async Task<TablePlayer> ConnectAsync()
    {
        var player = await TablePlayer.ConnectAsync(_server.Uri);
        _players.Add(player);
        return player;
    }

    /// <summary>Ann creates a room and Bo joins it; both have read the room's news.</summary>
    private async Task<(TablePlayer Ann, TablePlayer Bo, string Code, string BoToken)> RoomOfTwoAsync()
    {
        var ann = await ConnectAsync();
        var created = await ann.RequestAsync(MahjongRoutes.Create, new JsonObject { ["name"] = "Ann" });
        Assert.Equal(200, Code(created));
        string code = created["roomCode"]!.GetValue<string>();
        // Reads the news of Ann alone in the room, so that the next room push she reads is the one
        // about Bo.
        await ann.PushAsync(MahjongRoutes.OnRoom);
        var bo = await ConnectAsync();
        // The code is sent in lower case: joining must not depend on how a person types it.
        var joined = await bo.RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = code.ToLowerInvariant(), ["name"] = "Bo" });
        Assert.Equal(200, Code(joined));
        bo.Seat = Int(joined["seat"]);
        Assert.Equal(1, bo.Seat);
        // Takes the news of Bo's arrival from both queues. Callers rely on this when they expect
        // the next room push to be about their own step.
        foreach (var player in new[] { ann, bo }) Assert.Equal(2, (await player.PushAsync(MahjongRoutes.OnRoom))["players"]!.AsArray().Count);
        return (ann, bo, code, joined["token"]!.GetValue<string>());
    }

    /// <summary>
    /// Closes the player's connection and returns only when the rooms have dealt with it. The
    /// handler accepts the close of any session, so no other client should be closing at the same
    /// time.
    /// </summary>
    private async Task DropAsync(TablePlayer player)
    {
        var closed = new TaskCompletionSource();
        void OnClosed(Protocol.GameSession _) => closed.TrySetResult();
        // Subscribed before the dispose, or a quick close could be missed. OnClosed is a local
        // function so that the same handler can be removed afterwards.
        _server.SessionClosed += OnClosed;
        _players.Remove(player);
        await player.DisposeAsync();
        await closed.Task.WaitAsync(ProtocolTestClient.Patience);
        _server.SessionClosed -= OnClosed;
        await _rooms.DropsDelivered.WaitAsync(ProtocolTestClient.Patience); // the seat is away before the clock moves
    }

    /// <summary>
    /// Writes the seats as one line that is easy to compare, such as 0:Ann 1:Bo/away 2:Bot 2/bot.
    /// The bot and away marks go by whether the property is present, not by its value.
    /// </summary>
    private static string Players(JsonObject room) => string.Join(" ", room["players"]!.AsArray().Select(p =>
        $"{Int(p!["seat"])}:{p["name"]!.GetValue<string>()}{(p["bot"] is null ? "" : "/bot")}{(p["away"] is null ? "" : "/away")}"));

    [Fact]
    public async Task ARoom_IsMadeWithACode_JoinedByIt_AndStartedByItsCreator_WithBotsInTheEmptySeats()
    {
        var ann = await ConnectAsync();
        var created = await ann.RequestAsync(MahjongRoutes.Create, new JsonObject { ["name"] = "Ann" });
        string code = created["roomCode"]!.GetValue<string>();
        // The alphabet leaves out I, O, 0 and 1: 24 letters and 8 digits. This is why ABCDE0 in
        // Refusals is a bad code and not an unknown room.
        Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ2-9]{6}$", code);
        Assert.Matches($"^{code}\\.[0-9a-f]{{32}}$", created["token"]!.GetValue<string>()); // the room, then the secret
        Assert.Equal(0, Int(created["seat"]));
        Assert.Equal("0:Ann", Players((await ann.PushAsync(MahjongRoutes.OnRoom))));

        var bo = await ConnectAsync();
        var joined = await bo.RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = code.ToLowerInvariant(), ["name"] = "Bo" });
        // The join was sent in lower case, yet the answer gives the code as it was made.
        Assert.Equal((1, code), (Int(joined["seat"]), joined["roomCode"]!.GetValue<string>()));
        // A token belongs to a seat and not to the room, so one player cannot resume as another.
        Assert.NotEqual(created["token"]!.GetValue<string>(), joined["token"]!.GetValue<string>());
        foreach (var player in new[] { ann, bo })
        {
            var room = await player.PushAsync(MahjongRoutes.OnRoom);
            Assert.Equal(("waiting", "0:Ann 1:Bo"), (room["state"]!.GetValue<string>(), Players(room)));
        }

        Assert.Equal("Only the creator can start", (await bo.RequestAsync(MahjongRoutes.Start))["msg"]!.GetValue<string>());
        Assert.Equal(200, Code(await ann.RequestAsync(MahjongRoutes.Start)));
        // The same person may start only once; the refusal now comes from the room's state and not
        // from who asks.
        Assert.Equal("The room has started", (await ann.RequestAsync(MahjongRoutes.Start))["msg"]!.GetValue<string>());
        foreach (var (player, seat) in new[] { (ann, 0), (bo, 1) })
        {
            var room = await player.PushAsync(MahjongRoutes.OnRoom);
            Assert.Equal(("playing", "0:Ann 1:Bo 2:Bot 2/bot 3:Bot 3/bot"), (room["state"]!.GetValue<string>(), Players(room)));
            var deal = await player.PushAsync(MahjongRoutes.OnDeal);
            // Even the dealer is dealt 13 tiles, since the fourteenth comes as a draw. Ann made
            // the room and sits at seat 0, so both players must be told that the dealer is 0.
            Assert.Equal((seat, 0, 13), (Int(deal["seat"]), Int(deal["dealer"]), Ints(deal["tiles"]).Count));
        }
        // The creator deals, so moves at seat 1 are refused on the game's own grounds, not the room's.
        Assert.Equal("Not your turn", (await bo.RequestAsync(MahjongRoutes.SelfWin))["msg"]!.GetValue<string>());
        var late = await ConnectAsync();
        Assert.Equal("The room has started", (await late.RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = code, ["name"] = "Cy" }))["msg"]!.GetValue<string>());
    }

    /// <summary>
    /// Requests from a fresh connection that has no name and no seat. ABCDEF is well formed but
    /// unknown: with a name it gives No such room, without one Log in first, so the name is checked
    /// before the room is looked up. A missing token is answered like a wrong one.
    /// </summary>
    public static TheoryData<string, JsonObject, string> Refusals => new()
    {
        { MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = "ABC", ["name"] = "Cy" }, "Bad room code" },
        { MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = "ABCDE0", ["name"] = "Cy" }, "Bad room code" },
        { MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = "ABCDEF", ["name"] = "Cy" }, "No such room" },
        { MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = "ABCDEF" }, "Log in first" },
        { MahjongRoutes.Create, new JsonObject { ["name"] = "   " }, "Bad name" },
        { MahjongRoutes.Start, new JsonObject(), "Not in a room" },
        { MahjongRoutes.Resume, new JsonObject { ["token"] = "0123456789abcdef0123456789abcdef" }, "No such seat" },
        { MahjongRoutes.Resume, new JsonObject(), "No such seat" },
        { MahjongRoutes.Voice, new JsonObject { ["clip"] = "UklGRg==" }, "Not at a table" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RoomRequests_OutOfPlace_AreRefused(string route, JsonObject body, string message)
    {
        var player = await ConnectAsync();
        var answer = await player.RequestAsync(route, body);
        Assert.Equal((400, message), (Code(answer), answer["msg"]!.GetValue<string>()));
        // A refused request must leave no half-made room behind, which matters most for the Create
        // row.
        Assert.Equal(0, _rooms.RoomCount);
    }

    [Fact]
    public async Task AFullRoom_TakesNoFifth_AndASeatedPerson_NoSecondRoom()
    {
        // Two are seated already, so P0 and P1 bring the room to four and the next one is the
        // fifth.
        var (ann, _, code, _) = await RoomOfTwoAsync();
        for (int i = 0; i < 2; i++)
            Assert.Equal(200, Code(await (await ConnectAsync()).RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = code, ["name"] = $"P{i}" })));
        var fifth = await ConnectAsync();
        Assert.Equal("The room is full", (await fifth.RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = code, ["name"] = "Cy" }))["msg"]!.GetValue<string>());
        // No name is sent, as Ann gave hers when she made the room; what stops her is the seat she
        // holds.
        Assert.Equal("Already in a room", (await ann.RequestAsync(MahjongRoutes.Create))["msg"]!.GetValue<string>());
        var again = await ann.RequestAsync(MahjongRoutes.Join); // joining again answers where one sits
        Assert.Equal((200, 0, code), (Code(again), Int(again["seat"]), again["roomCode"]!.GetValue<string>()));
    }

    [Fact]
    public async Task TheCreatorLeavingAWaitingRoom_ClosesIt_AnotherLeaving_FreesTheSeat()
    {
        var (ann, bo, code, _) = await RoomOfTwoAsync();
        Assert.Equal(200, Code(await bo.RequestAsync(MahjongRoutes.Leave)));
        Assert.Equal("0:Ann", Players(await ann.PushAsync(MahjongRoutes.OnRoom)));
        var cy = await ConnectAsync();
        var joined = await cy.RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = code, ["name"] = "Cy" });
        Assert.Equal(1, Int(joined["seat"])); // the freed seat
        // Both read the news of Cy's arrival here, or the check for the closed state below would
        // get that push instead.
        await ann.PushAsync(MahjongRoutes.OnRoom);
        await cy.PushAsync(MahjongRoutes.OnRoom);

        Assert.Equal(200, Code(await ann.RequestAsync(MahjongRoutes.Leave)));
        Assert.Equal("closed", (await cy.PushAsync(MahjongRoutes.OnRoom))["state"]!.GetValue<string>());
        Assert.Equal("Not at a table", (await cy.RequestAsync(MahjongRoutes.Leave))["msg"]!.GetValue<string>());
        // Cy can leave out the name because the earlier join gave it, so the refusal is about the
        // code, which ended with the room.
        Assert.Equal("No such room", (await cy.RequestAsync(MahjongRoutes.JoinRoom, new JsonObject { ["roomCode"] = code }))["msg"]!.GetValue<string>());
        Assert.Equal(0, _rooms.RoomCount);
    }

    [Fact]
    public async Task ADroppedSeat_IsPlayedByABot_AndResumedOnANewConnection_WithTheMissedPushesOnly()
    {
        var ann = await ConnectAsync();
        var sat = await ann.SitAsync();
        string token = sat["token"]!.GetValue<string>();
        // Reading the deal, the draw and the turn moves Ann's LastSeq past them, so the replay
        // must start after the turn push.
        await ann.PushAsync(MahjongRoutes.OnDeal);
        await ann.PushAsync(MahjongRoutes.OnDraw);
        await ann.PushAsync(MahjongRoutes.OnTurn);
        await DropAsync(ann);

        // Ann's turn and a few more go by without her: the bots play, seat 0 included.
        for (int i = 0; i < 12; i++) _clock.Advance(BotDelay);
        var back = await ConnectAsync();
        // The new client takes over the old one's hand and last seq, as an app would after losing
        // its connection. The replayed pushes are then applied to the hand Ann knew.
        back.Hand.AddRange(ann.Hand);
        back.LastSeq = ann.LastSeq;
        var resumed = await back.RequestAsync(MahjongRoutes.Resume, new JsonObject { ["token"] = token, ["lastSeq"] = ann.LastSeq });
        Assert.Equal((200, 1, 0), (Code(resumed), Int(resumed["replay"]), Int(resumed["seat"])));
        // The answer gives either a replay or a hand. Here lastSeq was sent and the missed pushes
        // were still kept, so there is no hand.
        Assert.Null(resumed["hand"]);
        // The seq in the answer marks where the replay ends: CatchUpAsync reads up to it, and
        // LastSeq must land exactly there.
        long answerSeq = long.Parse(resumed["seq"]!.ToJsonString());

        // The replay is everything after Ann's last push and nothing before (the player checks each seq);
        // the hand it leaves her with is the server's.
        int replayed = await back.CatchUpAsync(answerSeq);
        // The clock took 12 steps while she was away, and at least one push is expected for each.
        Assert.True(replayed >= 12, $"only {replayed} pushes were replayed");
        Assert.Equal(answerSeq, back.LastSeq);
        var hand = await back.SnapshotAsync();
        Assert.False(back.HasQueuedPushes); // nothing past the answer: the clock has not moved
        Assert.Equal(Ints(hand["tiles"]), back.Hand);

        // Seat 0 is a person's again: the table waits for her once the bots come round.
        for (int i = 0; i < 40 && hand["phase"]!.GetValue<string>() != "ended" && !(Int(hand["turn"]) == 0 && hand["phase"]!.GetValue<string>() == "turn"); i++)
        {
            _clock.Advance(BotDelay);
            hand = await back.SnapshotAsync();
        }
        // The loop above may also stop because the hand has ended, and then there is no turn to
        // wait for and nothing to check.
        if (hand["phase"]!.GetValue<string>() == "turn")
        {
            // With the table waiting for a person, three more bot delays must run no call and
            // schedule none, so the count of pending calls stays the same.
            int pending = _clock.Pending;
            _clock.Advance(BotDelay * 3);
            Assert.Equal(Ints(hand["tiles"]), Ints((await back.SnapshotAsync())["tiles"])); // no bot moved for her
            Assert.Equal(pending, _clock.Pending);
        }
    }

    [Fact]
    public async Task AResumeWithNothingKept_GetsTheHandInTheAnswer_AndPushesAboveItsSeq()
    {
        var ann = await ConnectAsync();
        string token = (await ann.SitAsync())["token"]!.GetValue<string>();
        await DropAsync(ann);
        // Lets the table move on while the seat is away, so the hand in the answer has to be the
        // current one and not the deal.
        _clock.Advance(BotDelay);
        var back = await ConnectAsync();
        // No lastSeq is sent, as from a client that kept nothing, so the server cannot replay and
        // must send the whole hand.
        var resumed = await back.RequestAsync(MahjongRoutes.Resume, new JsonObject { ["token"] = token });
        Assert.Null(resumed["replay"]);
        var hand = resumed["hand"]!.AsObject();
        back.Hand.AddRange(Ints(hand["tiles"]));
        // Pushes that follow must be numbered above this seq; the hand in the answer already
        // contains everything up to it.
        back.LastSeq = long.Parse(resumed["seq"]!.ToJsonString());
        _clock.Advance(BotDelay);
        // Takes the server's hand together with its seq, and then applies the pushes up to that
        // seq. Only at the same point can the two hands be compared.
        var (now, seq) = await back.SnapshotWithSeqAsync();
        await back.CatchUpAsync(seq);
        Assert.Equal(Ints(now["tiles"]), back.Hand);
    }

    [Fact]
    public async Task AResumeFromASecondConnection_TakesTheSeatFromTheFirst()
    {
        var ann = await ConnectAsync();
        string token = (await ann.SitAsync())["token"]!.GetValue<string>();
        var other = await ConnectAsync();
        // Ann's connection is still open here: the token alone decides who holds the seat.
        Assert.Equal(200, Code(await other.RequestAsync(MahjongRoutes.Resume, new JsonObject { ["token"] = token })));
        Assert.Equal("Not at a table", (await ann.RequestAsync(MahjongRoutes.Next))["msg"]!.GetValue<string>());
        // A connection that already has a seat is refused, even when the token is for that same
        // seat.
        Assert.Equal("Already in a room", (await other.RequestAsync(MahjongRoutes.Resume, new JsonObject { ["token"] = token }))["msg"]!.GetValue<string>());
        await DropAsync(ann); // the first connection's end is no drop of the seat
        Assert.Null((await other.SnapshotAsync())["away"]);
        Assert.Equal(1, _rooms.TableCount);
    }

    [Fact]
    public async Task AfterTheGrace_TheBotKeepsTheSeat_TheTokenNoLongerWorks_AndTheOthersAreTold()
    {
        var (ann, bo, _, boToken) = await RoomOfTwoAsync();
        Assert.Equal(200, Code(await ann.RequestAsync(MahjongRoutes.Start)));
        Assert.Equal("0:Ann 1:Bo 2:Bot 2/bot 3:Bot 3/bot", Players(await ann.PushAsync(MahjongRoutes.OnRoom)));
        // Bo reads as far as his deal, so the hand is under way when he drops and his seat needs a
        // bot.
        await bo.UntilPushAsync(MahjongRoutes.OnDeal);
        await DropAsync(bo);
        // During the grace the seat keeps Bo's name with an away mark, so the others can see that
        // he may return. UntilPushAsync passes over the game's pushes that come in between.
        Assert.Equal("0:Ann 1:Bo/away 2:Bot 2/bot 3:Bot 3/bot", Players(await ann.UntilPushAsync(MahjongRoutes.OnRoom)));
        // Moves exactly to the end of the grace, which is enough because ManualClock also runs
        // calls due at the very moment it reaches. Bot moves that fall due on the way run as well.
        _clock.Advance(_rooms.Options.SeatGrace);
        Assert.Equal("0:Ann 1:Bot 1/bot 2:Bot 2/bot 3:Bot 3/bot", Players(await ann.UntilPushAsync(MahjongRoutes.OnRoom)));
        Assert.Equal(1, _rooms.RoomCount);
        // A new connection with the right token is refused, since the seat passed to Bot 1 for
        // good when the grace ran out.
        var late = await ConnectAsync();
        Assert.Equal("No such seat", (await late.RequestAsync(MahjongRoutes.Resume, new JsonObject { ["token"] = boToken }))["msg"]!.GetValue<string>());

        Assert.Equal(200, Code(await ann.RequestAsync(MahjongRoutes.Leave))); // the last person out closes it
        Assert.Equal(0, _rooms.RoomCount);
        // Closing the room must also cancel its bot moves, or they would later run on a table that
        // is gone.
        Assert.Equal(0, _clock.Pending);
    }

    /// <summary>
    /// Measured against the caps set in InitializeAsync, 2 seconds and 40,000 bytes. Going over
    /// either gives the same message, while text that cannot be read as a clip gives Bad clip.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { VoiceClips.Base64(2.5), "Clip too long" },                      // over the time cap
        { VoiceClips.Base64(1.5, packetBytes: 600), "Clip too long" },    // under it, but over the byte cap
        { Convert.ToBase64String(new byte[100]), "Bad clip" },            // not a voice clip
        { "not base64!", "Bad clip" },
        { VoiceClips.Base64(1, missing: 100), "Bad clip" },               // the header claims more packets than came
    };

    [Fact]
    public async Task AVoiceClip_GoesToTheOthersOfTheRoom_WithTheSendersSeatAndItsLength()
    {
        var (ann, bo, _, _) = await RoomOfTwoAsync();
        string clip = VoiceClips.Base64(1.25);
        Assert.Equal(200, Code(await bo.RequestAsync(MahjongRoutes.Voice, new JsonObject { ["clip"] = clip })));
        var voice = await ann.PushAsync(MahjongRoutes.OnVoice);
        // The length is worked out in milliseconds, 1.25 s giving 1250, and the clip reaches Ann
        // as the same base64 text that Bo sent.
        Assert.Equal((1, 1250, clip), (Int(voice["seat"]), Int(voice["ms"]), voice["clip"]!.GetValue<string>()));
        await bo.RequestAsync(MahjongRoutes.Leave); // a barrier: nothing came back to the sender
        Assert.False(bo.HasQueuedPushes);
    }

    [Theory]
    [MemberData(nameof(BadClips))]
    public async Task AVoiceClip_OverTheCapsOrMalformed_IsRefused_AndReachesNobody(string clip, string message)
    {
        var (ann, bo, _, _) = await RoomOfTwoAsync();
        var answer = await bo.RequestAsync(MahjongRoutes.Voice, new JsonObject { ["clip"] = clip });
        Assert.Equal((400, message), (Code(answer), answer["msg"]!.GetValue<string>()));
        // Leaving makes the server send Ann a room push, which a wrongly forwarded clip would have
        // come before.
        await bo.RequestAsync(MahjongRoutes.Leave);
        Assert.Equal("0:Ann", Players(await ann.PushAsync(MahjongRoutes.OnRoom))); // the next thing Ann hears
    }
}
