/*
 * Lets MahjongBot play every seat and checks the rules of the game and the match around it.
 * PlayOut drives a single MahjongGame to its end and returns the moves, which the first three
 * tests build on. The match tests instead send each move through MahjongMatch.Apply, then compare
 * its scores, deal and rounds with values worked out here from each hand's result. In both cases
 * the phase tells who decides: the seat on turn, or the seats still awaiting a claim.
 */
using CsCheck;
using Tilehall.Server.Mahjong;
using static Tilehall.Server.Tests.Mahjong.GameChecks;

namespace Tilehall.Server.Tests.Mahjong;

public sealed class BotGameTests
{
    /// <summary>Four bots play the hand out; every move is checked legal before it is made, and the tiles
    /// are counted after each unless <paramref name="census"/> is off.</summary>
    private static List<Move> PlayOut(MahjongGame game, bool census = true)
    {
        var moves = new List<Move>();
        if (census) AssertAllTilesAccountedFor(game);
        while (game.Phase != GamePhase.Ended)
        {
            // ToList fixes the asked seats before any of them answers, since each answer changes
            // IsAwaitingClaim. Each listed seat then gets its move, so one seat's claim must not
            // close the question for the rest.
            var deciding = game.Phase == GamePhase.Turn
                ? [game.Turn]
                : Enumerable.Range(0, MahjongGame.SeatCount).Where(game.IsAwaitingClaim).ToList();
            // With nobody to decide, the loop would spin without adding a move, and the cap of 500
            // below would never trip.
            Assert.NotEmpty(deciding);
            foreach (int seat in deciding)
            {
                var move = MahjongBot.Choose(game, seat);
                Assert.True(game.Check(move) == MoveError.None, $"{move}: {game.Check(move)}");
                game.Apply(move);
                moves.Add(move);
                if (census) AssertAllTilesAccountedFor(game);
            }
            Assert.True(moves.Count < 500, "the hand does not end");
        }
        return moves;
    }

    [Fact]
    public void SeededBotHands_EndInAWinOrADrawnGame_WithEveryTileAccountedFor()
    {
        Gen.Int.Sample(seed =>
        {
            // The mask gives a seat from 0 to 3 for negative seeds as well: -1 & 3 is 3, where -1
            // % 4 would be -1.
            var game = new MahjongGame(seed, dealer: seed & 3);
            PlayOut(game);
            if (game.Result is { } win)
            {
                // Concealed has to include the winning tile: with two melds declared, a complete
                // hand still needs eight tiles here.
                Assert.True(HandAnalysis.IsComplete([.. win.Concealed], win.Melds.Count));
                Assert.Equal(0, win.Changes.Sum());
                // As the changes sum to zero, a win of 8 points brings the winner 24 and costs the
                // other three 24 between them.
                Assert.Equal(win.Score.Points * 3, win.Changes[win.Seat]);
            }
            else
            {
                Assert.True(game.IsDrawnGame);
                Assert.Equal(0, game.WallCount);
            }
        }, iter: 150);
    }

    [Fact]
    public void Bots_WinMostHands()
    {
        int wins = Enumerable.Range(0, 100).Count(seed =>
        {
            var game = new MahjongGame(seed);
            PlayOut(game);
            return game.Result is not null;
        });
        // Bots steering by the shanten number win nearly every one of these hands; a bot that discards without
        // looking still wins about half, so half is no bar.
        Assert.True(wins >= 90, $"{wins} of 100 hands won");
    }

    [Fact]
    public void TheSameSeed_GivesTheSameWall_AndTheSameBotGame()
    {
        Gen.Int.Sample(seed =>
        {
            var a = new MahjongGame(seed);
            var b = new MahjongGame(seed);
            // Compared before PlayOut, because play takes tiles out of the wall.
            Assert.Equal(a.Wall.ToArray(), b.Wall.ToArray());
            Assert.Equal(PlayOut(a), PlayOut(b));
            Assert.Equal(a.Result?.Changes, b.Result?.Changes);
            Assert.NotEqual(a.Wall.ToArray(), new MahjongGame(seed + 1).Wall.ToArray());
        }, iter: 20);
    }

    [Fact]
    public void AMatch_KeepsScores_AndPassesTheDealOnlyWhenAnotherSeatWins()
    {
        var match = new MahjongMatch(seed: 11);
        var expected = new int[MahjongGame.SeatCount];
        for (int hand = 1; hand <= 12; hand++)
        {
            // Read before the hand is played, as the deal may have moved on by the time the hand
            // ends.
            int dealer = match.Dealer;
            var game = match.NextHand();
            Assert.Equal((hand, dealer), (match.HandNumber, game.Dealer));
            // Asking for a hand while one is in play must throw and leave the current hand
            // playable, since the loop below goes on with it.
            Assert.Throws<InvalidOperationException>(() => match.NextHand());
            while (game.Phase != GamePhase.Ended)
            {
                int seat = game.Phase == GamePhase.Turn ? game.Turn : Enumerable.Range(0, 4).First(game.IsAwaitingClaim);
                match.Apply(MahjongBot.Choose(game, seat));
            }
            if (game.Result is { } win) for (int s = 0; s < expected.Length; s++) expected[s] += win.Changes[s];
            Assert.Equal(expected, match.Scores);
            // The deal goes to the next seat, not to the winner: if seat 3 deals and seat 1 wins,
            // seat 0 is next. A drawn hand or a dealer's win keeps it.
            int next = game.Result is { } r && r.Seat != dealer ? (dealer + 1) % 4 : dealer;
            Assert.Equal(next, match.Dealer);
        }
    }

    [Theory]
    [InlineData(11, 0, 4)]
    [InlineData(5, 2, 4)]
    [InlineData(23, 1, 2)]
    public void AMatch_PlaysItsRounds_EastToNorth_UntilTheDealComesBackToTheFirstDealer_ThenIsOver(int seed, int firstDealer, int rounds)
    {
        var match = new MahjongMatch(seed, firstDealer, rounds);
        var winds = new List<int>();
        var bestPoints = 0;
        int? bestHand = null;
        while (!match.IsOver)
        {
            Assert.True(match.HandNumber < 400, "the match never ended");
            int round = match.Round, dealer = match.Dealer;
            var game = match.NextHand();
            Assert.Equal(Tiles.East + round - 1, game.PrevailingWind);
            // Adds one entry per round, however many hands the round takes, so the list can be
            // compared with the expected winds at the end.
            if (winds.Count == 0 || winds[^1] != game.PrevailingWind)
            {
                Assert.Equal(firstDealer, dealer); // every round opens with the first dealer dealing
                winds.Add(game.PrevailingWind);
            }
            while (game.Phase != GamePhase.Ended)
            {
                int seat = game.Phase == GamePhase.Turn ? game.Turn : Enumerable.Range(0, 4).First(game.IsAwaitingClaim);
                match.Apply(MahjongBot.Choose(game, seat));
            }
            // The strict comparison keeps the earliest hand when points are equal, and BestHand
            // must settle ties the same way.
            if (game.Result is { } win && win.Score.Points > bestPoints) (bestPoints, bestHand) = (win.Score.Points, match.HandNumber);
            bool passed = game.Result is { } r && r.Seat != dealer;
            // With first dealer 2, a round ends when seat 1 loses the deal, as (1 + 1) % 4 is 2.
            // After the last round the match is over and Round stays where it is.
            bool roundEnds = passed && (dealer + 1) % 4 == firstDealer;
            Assert.Equal(roundEnds && round == rounds, match.IsOver);
            Assert.Equal(roundEnds && round < rounds ? round + 1 : round, match.Round);
        }
        Assert.Equal(Enumerable.Range(Tiles.East, rounds), winds);
        Assert.Throws<InvalidOperationException>(() => match.NextHand());
        Assert.Equal(bestHand, match.BestHand?.HandNumber);
        Assert.Equal(bestPoints, match.BestHand?.Win.Score.Points ?? 0);
        var standings = match.Standings();
        Assert.Equal([0, 1, 2, 3], standings.Order());
        // Compares scores, not seats, so the order of seats with equal scores is left open.
        Assert.Equal(match.Scores.OrderDescending(), standings.Select(seat => match.Scores[seat]));
    }
}
