/*
 * Checks the mahjong rules by playing moves into a MahjongGame and reading back its state and the
 * events that Apply returns. Except for the drawn-game test, which uses a seeded deal, the tests
 * arrange the wall so that a known situation arises within a few moves. A discard can open a claim
 * window, in which the seats that were asked answer in turn, and the claims are settled only on
 * the last answer. Check reports why a move is refused, and Apply throws for the same move.
 */
using Tilehall.Server.Mahjong;
using Tilehall.Server.Mahjong.Events;
using static Tilehall.Server.Tests.Mahjong.GameChecks;

namespace Tilehall.Server.Tests.Mahjong;

public sealed class MahjongGameTests
{
    // The dealer (seat 0) throws 5m. Seat 1 may win with it or chow it two ways, seat 2 may pung it,
    // seat 3 may win with it (it holds 4m 6m too, but only the next seat may chow).
    private static MahjongGame FiveManThrown()
    {
        // The dealer is dealt 13 tiles and draws 9p as the fourteenth, so a discard is due at
        // once. With 5m, seat 1 completes 123m 456m 123p 567p 55z, and seat 3 completes 456m
        // beside its three triplets and the pair 44p.
        var game = ArrangedWall.Deal(
            ["5m 79m 9s 19p 1234567z", "123m 46m 123p 567p 55z", "55m 111s 222s 333s 9p 1z", "46m 666s 777s 888s 44p"],
            draws: "9p");
        game.Apply(new Move(MoveKind.Discard, 0, Tile("5m")));
        return game;
    }

    [Fact]
    public void ADiscard_OffersEachSeatItsClaims_ChowOnlyToTheNextSeat()
    {
        var game = FiveManThrown();
        Assert.Equal(GamePhase.Claims, game.Phase);
        Assert.Equal(Tile("5m"), game.ClaimTile);
        // A chow is named by the lowest tile of its run: 3m stands for 345m and 4m for 456m. Seat
        // 1 holds no 7m, so 567m is not offered.
        Assert.Equal([new(MoveKind.Win, Tile("5m")), new(MoveKind.Chow, Tile("3m")), new(MoveKind.Chow, Tile("4m"))], game.ClaimOptionsFor(1));
        Assert.Equal([new ClaimOption(MoveKind.Pung, Tile("5m"))], game.ClaimOptionsFor(2));
        Assert.Equal([new ClaimOption(MoveKind.Win, Tile("5m"))], game.ClaimOptionsFor(3));
        Assert.Empty(game.ClaimOptionsFor(0));
    }

    public static TheoryData<string[], string> Answers => new()
    {
        // answers of seats 1, 2, 3 → outcome
        { ["chow 3m", "pung", "win"], "win 3" },
        { ["win", "pung", "win"], "win 1" },          // of two winners, the first after the discarder
        { ["pass", "pung", "win"], "win 3" },
        { ["chow 4m", "pung", "pass"], "pung 2" },    // pung beats chow
        { ["chow 4m", "pass", "pass"], "chow 1" },
        { ["pass", "pass", "pass"], "draw 1" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void Claims_AreSettledWhenAllAnswered_WinBeforePungBeforeChow(string[] answers, string outcome)
    {
        // Both answering orders must lead to the same outcome, which shows that priority does not
        // depend on who answers first.
        foreach (var order in new[] { new[] { 1, 2, 3 }, [3, 2, 1] })
        {
            var game = FiveManThrown();
            foreach (int seat in order)
            {
                Assert.Equal(GamePhase.Claims, game.Phase); // nobody's claim is final before all answered
                // "chow 3m" splits into the kind and a tile; a bare word such as "pung" has no
                // second part, so its move carries 0.
                var words = answers[seat - 1].Split(' ');
                var kind = Enum.Parse<MoveKind>(words[0], ignoreCase: true);
                game.Apply(new Move(kind, seat, words.Length > 1 ? Tile(words[1]) : 0));
            }
            AssertAllTilesAccountedFor(game);
            // A win sets Result. If all three passed, the next seat has already drawn. Otherwise
            // the claimer is on turn with no drawn tile and exactly one meld, whose kind gives the
            // word, as in "pung 2".
            string actual = game switch
            {
                { Result: { } win } => $"win {win.Seat}",
                { DrawnTile: not null } => $"draw {game.Turn}",
                _ => $"{game.Players[game.Turn].Melds.Single().Kind.ToString().ToLowerInvariant()} {game.Turn}",
            };
            Assert.Equal(outcome, actual);
            if (game.Result is { } r)
            {
                Assert.Equal((0, Tile("5m"), false), (r.From, r.Tile, r.SelfDrawn));
                Assert.Empty(game.Players[0].Discards); // the winning tile left the river for the hand
            }
        }
    }

    [Fact]
    public void AClaimedChow_TakesTheDiscard_AndTheClaimerDiscardsWithoutDrawing()
    {
        var game = FiveManThrown();
        var events = new List<GameEvent>();
        foreach (var move in new Move[] { new(MoveKind.Chow, 1, Tile("4m")), new(MoveKind.Pass, 2), new(MoveKind.Pass, 3) })
            events.AddRange(game.Apply(move));
        var meld = Assert.IsType<MeldDeclared>(events[0]);
        // The meld carries its lowest tile, 4m, and the seat it was taken from, while the event's
        // last value is the 5m that was claimed.
        Assert.Equal(new MeldDeclared(1, new Meld(MeldKind.Chow, Tile("4m"), 0), MeldSource.Claimed, Tile("5m")), meld);
        Assert.IsType<TurnStarted>(events[1]);
        Assert.Equal((GamePhase.Turn, 1, (int?)null), (game.Phase, game.Turn, game.DrawnTile));
        // Seat 1 lays down 4m and 6m from its 13 tiles, which leaves 11; the claimed 5m goes to
        // the meld and is not counted in the hand.
        Assert.Equal(11, game.Players[1].Hand.Count);
        Assert.Empty(game.Players[0].Discards);
        // The remaining 123m 123p 567p 55z would be complete beside the 456m chow, yet a
        // self-drawn win is refused on a turn that began with a claim.
        Assert.Equal(MoveError.NotComplete, game.Check(new Move(MoveKind.SelfWin, 1)));
    }

    [Fact]
    public void AConcealedKong_DrawsItsReplacementFromTheBack_AndAWinOnItScoresTheKong()
    {
        // The draw brings the fourth 1z and the replacement pairs the single 5p, so the kong with
        // 123m 456m 789m 55p is a complete hand. The null hands are ones the test does not depend
        // on.
        var game = ArrangedWall.Deal(["111z 123m 456m 789m 5p", null, null, null], draws: "1z", replacements: "5p");
        Assert.Equal([Tiles.East], game.TurnOptionsFor(0).ConcealedKongs);
        // Read after the opening draw and before the kong, because the replacement must take one
        // more tile off this count.
        int wall = game.WallCount;
        var events = game.Apply(new Move(MoveKind.ConcealedKong, 0, Tiles.East));
        Assert.Equal(new MeldDeclared(0, new Meld(MeldKind.Kong, Tiles.East, Meld.Concealed), MeldSource.Concealed, Tiles.East), events[0]);
        Assert.Equal(new TileDrawn(0, Tile("5p"), Replacement: true, wall - 1), events[1]);
        Assert.True(Assert.IsType<TurnStarted>(events[2]).Options.CanSelfWin);
        AssertAllTilesAccountedFor(game);

        var won = Assert.IsType<HandWon>(Assert.Single(game.Apply(new Move(MoveKind.SelfWin, 0)))).Result;
        // The kong of East counts twice for the dealer, as its own seat's wind and as the
        // prevailing wind.
        Assert.Equal("SelfDrawn ConcealedHand KongReplacement SeatWind PrevailingWind", string.Join(' ', won.Score.Fans.Select(f => f.Fan)));
        // Three seats pay 32 each, so the winner gains 3 × 32 = 96 and the changes sum to zero.
        Assert.Equal([96, -32, -32, -32], won.Changes);
        Assert.Equal(GamePhase.Ended, game.Phase);
    }

    [Fact]
    public void AKongOnADiscard_IsExposed_AndDrawsAReplacement()
    {
        var game = ArrangedWall.Deal(["9s 19m 19p 1234567z 2m", null, "999s 1m 258m 258p 135s", null], draws: "3m", replacements: "8p");
        game.Apply(new Move(MoveKind.Discard, 0, Tile("9s")));
        Assert.Contains(new ClaimOption(MoveKind.Kong, Tile("9s")), game.ClaimOptionsFor(2));
        // The move names no tile, since a kong claim can only be for the discard. The hands of
        // seats 1 and 3 are not fixed, so they may have been asked too, and the kong stands only
        // once they have answered.
        game.Apply(new Move(MoveKind.Kong, 2));
        PassAll(game);
        Assert.Equal(new Meld(MeldKind.Kong, Tile("9s"), From: 0), game.Players[2].Melds.Single());
        Assert.Equal((GamePhase.Turn, 2, (int?)Tile("8p"), true), (game.Phase, game.Turn, game.DrawnTile, game.AfterKong));
        AssertAllTilesAccountedFor(game);
    }

    [Fact]
    public void TheFourthTile_AddedToAPung_MakesAKong_WithAReplacement()
    {
        // Seat 2 pungs the dealer's 9s, throws 1m; the others throw what they draw; seat 2 then draws the last 9s.
        var game = ArrangedWall.Deal(["9s 19m 19p 1234567z 2m", null, "99s 1m 258m 258p 1357s", null], draws: "3m 4z 5z 6z 9s", replacements: "8p");
        game.Apply(new Move(MoveKind.Discard, 0, Tile("9s")));
        game.Apply(new Move(MoveKind.Pung, 2));
        PassAll(game);
        game.Apply(new Move(MoveKind.Discard, 2, Tile("1m")));
        PassAll(game);
        // The arranged draws go 3m to the dealer at the start, then 4z to seat 3, 5z to seat 0 and
        // 6z to seat 1, which are the three rounds here. The 9s then falls to seat 2, which drew
        // nothing after its pung.
        for (int i = 0; i < 3; i++) DiscardDrawn(game);
        Assert.Equal((2, (int?)Tile("9s")), (game.Turn, game.DrawnTile));
        Assert.Equal([Tile("9s")], game.TurnOptionsFor(2).AddedKongs);

        var events = game.Apply(new Move(MoveKind.AddedKong, 2, Tile("9s")));
        // From stays 0, the seat that threw the punged tile, although seat 2 drew the fourth one
        // itself.
        Assert.Equal(new MeldDeclared(2, new Meld(MeldKind.Kong, Tile("9s"), From: 0), MeldSource.Added, Tile("9s")), events[0]);
        Assert.Equal(Tile("8p"), Assert.IsType<TileDrawn>(events[1]).Tile);
        // Single also shows that the kong took the place of the pung and does not stand beside it.
        Assert.Equal(new Meld(MeldKind.Kong, Tile("9s"), From: 0), game.Players[2].Melds.Single());
        AssertAllTilesAccountedFor(game);
    }

    [Fact]
    public void WhenTheWallRunsOut_TheHandIsADrawnGame()
    {
        var game = new MahjongGame(seed: 7);
        // The dealer's first draw happens while the game is being created, so it is found only in
        // the opening events.
        int draws = game.OpeningEvents.OfType<TileDrawn>().Count();
        GameEvent? last = null;
        while (game.Phase != GamePhase.Ended)
        {
            // Nobody claims or wins in this loop, so the seat on turn has just drawn and DrawnTile
            // has a value.
            var events = game.Apply(new Move(MoveKind.Discard, game.Turn, game.DrawnTile!.Value));
            // Each pass overwrites events, so what remains is the result of the pass that closed
            // the window, which brings either the next draw or the end of the hand.
            while (game.Phase == GamePhase.Claims)
                for (int seat = 0; seat < MahjongGame.SeatCount; seat++)
                    if (game.IsAwaitingClaim(seat)) events = game.Apply(new Move(MoveKind.Pass, seat));
            draws += events.OfType<TileDrawn>().Count();
            last = events[^1];
        }
        Assert.True(game.IsDrawnGame);
        Assert.Null(game.Result);
        Assert.Equal(0, game.WallCount);
        // The dealt hands are not counted as draws, so the draws must add up to the rest of the
        // set.
        Assert.Equal(Tiles.Total - 4 * MahjongGame.HandSize, draws);
        Assert.Equal(MahjongGame.SeatCount, Assert.IsType<WallExhausted>(last).Hands.Count);
        AssertAllTilesAccountedFor(game);
        // The tile is one the seat really holds, so the refusal comes from the hand being over.
        Assert.Equal(MoveError.HandOver, game.Check(new Move(MoveKind.Discard, game.Turn, game.Players[game.Turn].Hand[0])));
    }

    /// <summary>
    /// With the window closed the dealer is on turn; with it open, the 5m waits for seats 1 to 3.
    /// Some rows use a tile the seat does hold, such as the dealer's 7m, so that only the turn can
    /// be the reason. Seat 1 has no 5m for a pung, and seat 2 has two, one short of a kong.
    /// </summary>
    public static TheoryData<bool, Move, MoveError> IllegalMoves => new()
    {
        // claim window open?, move, refusal
        { false, new(MoveKind.Discard, 1, Tile("1m")), MoveError.NotYourTurn },
        { false, new(MoveKind.Discard, 0, Tile("2m")), MoveError.TileNotInHand },
        { false, new(MoveKind.Pung, 2), MoveError.NothingToClaim },
        { false, new(MoveKind.SelfWin, 0), MoveError.NotComplete },
        { false, new(MoveKind.ConcealedKong, 0, Tiles.East), MoveError.NoSuchKong },
        { false, new(MoveKind.AddedKong, 0, Tiles.East), MoveError.NoSuchKong },
        { false, new(MoveKind.Discard, 4, Tile("1m")), MoveError.BadSeat },
        { true, new(MoveKind.Discard, 0, Tile("7m")), MoveError.NotYourTurn },
        { true, new(MoveKind.Discard, 1, Tile("1m")), MoveError.NotYourTurn },
        { true, new(MoveKind.Chow, 2, Tile("4m")), MoveError.NoSuchClaim },   // seat 2 is not next
        { true, new(MoveKind.Chow, 1, Tile("5m")), MoveError.NoSuchClaim },   // 567m: seat 1 holds no 7m
        { true, new(MoveKind.Pung, 1), MoveError.NoSuchClaim },
        { true, new(MoveKind.Kong, 2), MoveError.NoSuchClaim },
        { true, new(MoveKind.Pass, 0), MoveError.NothingToClaim },             // the discarder is not asked
    };

    [Theory, MemberData(nameof(IllegalMoves))]
    public void IllegalMoves_AreRefused_AndChangeNothing(bool claimsOpen, Move move, MoveError error)
    {
        var game = claimsOpen ? FiveManThrown() : ArrangedWall.Deal(
            ["5m 79m 9s 19p 1234567z", "123m 46m 123p 567p 55z", "55m 111s 222s 333s 9p 1z", "46m 666s 777s 888s 44p"], draws: "9p");
        // One snapshot covers both calls below: Check must leave the game alone, and Apply must
        // throw before it changes anything.
        var before = Snapshot(game);
        Assert.Equal(error, game.Check(move));
        Assert.Throws<InvalidOperationException>(() => game.Apply(move));
        Assert.Equal(before, Snapshot(game));
    }

    [Fact]
    public void ASeatThatAnswered_IsNotAskedAgain()
    {
        var game = FiveManThrown();
        game.Apply(new Move(MoveKind.Pass, 1));
        // Seat 1 could have won with the 5m, but its pass is final even while seats 2 and 3 keep
        // the window open.
        Assert.Equal(MoveError.NothingToClaim, game.Check(new Move(MoveKind.Win, 1)));
        Assert.Empty(game.ClaimOptionsFor(1));
    }

    /// <summary>
    /// Puts the phase, turn, wall, claim tile and the players' tiles into one text, so that a
    /// single comparison covers them and a failure shows what moved. Melds enter only as a count.
    /// </summary>
    private static string Snapshot(MahjongGame game) =>
        $"{game.Phase} {game.Turn} {game.WallCount} {game.ClaimTile} " +
        string.Join(" | ", game.Players.Select(p => $"{Tiles.Format(p.Hand)} {Tiles.Format(p.Discards)} {p.Melds.Count}"));
}
