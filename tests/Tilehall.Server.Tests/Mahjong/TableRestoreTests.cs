using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Tilehall.Server.Mahjong;
using Tilehall.Server.Rooms;
using static Tilehall.Server.Tests.Mahjong.TablePlayer;

namespace Tilehall.Server.Tests.Mahjong;

/// <summary>A table replayed from its seed and steps (a room taken up on another silo) is the table it was.</summary>
public class TableRestoreTests
{
    private sealed class Seats : ITableSeats
    {
        public object Gate { get; } = new();
        public int Pushes { get; private set; }
        public string Name(int seat) => $"P{seat}";
        public bool IsPerson(int seat) => seat == 0;
        public bool IsBot(int seat) => seat != 0;
        /// <summary>
        /// Constant, so that sequence numbers cannot make the two tables differ.
        /// </summary>
        public long NextSeq() => 0;
        public void Deliver(int seat, long seq, string route, JsonObject body) => Pushes++;
        public bool Records(int seat) => true;
    }

    [Theory]
    [InlineData(3, 1, 4)]
    [InlineData(11, 40, 4)]
    [InlineData(2024, 400, 4)] // past the first hand: deals between hands replay too
    [InlineData(2024, 600, 1)] // past the end of one-round matches: the new match after one replays too
    [InlineData(5, 2500, 1)]   // several matches on: only the last one's steps are left to replay
    public void EverySeatSeesTheSameHand_AfterAReplay_WithNoPushMade(int seed, int personMoves, int rounds)
    {
        var options = new MahjongRoomOptions { BotDelay = TimeSpan.Zero, Clock = new ManualClock(), MatchRounds = rounds };
        bool pastAMatch = false;
        var table = new MahjongTable(7, new Seats(), seed, options, options.Clock, NullLogger.Instance);
        table.Start();
        for (int i = 0; i < personMoves; i++) pastAMatch |= PersonMoves(table);

        if (rounds == 1) Assert.True(pastAMatch, "the moves did not reach the end of a match");
        var seats = new Seats();
        var replayed = new MahjongTable(7, seats, seed, options, options.Clock, NullLogger.Instance);
        replayed.Restore(table.Steps);
        for (int seat = 0; seat < MahjongGame.SeatCount; seat++)
            Assert.Equal(table.Rejoin(seat, withHand: true).ToJsonString(), replayed.Rejoin(seat, withHand: true).ToJsonString());
        Assert.Equal(table.Steps, replayed.Steps);
        Assert.Equal(0, seats.Pushes);
    }

    [Fact]
    public void TheStepsStartAgainWithEachMatch_SoALongTableKeepsOneMatchOfThem()
    {
        var options = new MahjongRoomOptions { BotDelay = TimeSpan.Zero, Clock = new ManualClock(), MatchRounds = 1 };
        var table = new MahjongTable(7, new Seats(), 9, options, options.Clock, NullLogger.Instance);
        table.Start();
        int matches = 0, longestFirst = 0, longest = 0;
        while (matches < 4)
        {
            if (PersonMoves(table))
            {
                matches++;
                Assert.Equal([new TableStep(TableStep.NewMatch, 0, matches), new TableStep(TableStep.Deal, 0, 0)], table.Steps);
            }
            if (matches == 0) longestFirst = Math.Max(longestFirst, table.Steps.Count);
            longest = Math.Max(longest, table.Steps.Count);
        }
        // Matches differ in length, but no later one may carry the first one's steps along.
        Assert.True(longest < 2 * longestFirst, $"{longest} steps kept, the first match alone made {longestFirst}");
    }

    // The person at seat 0 makes one move: the next hand once the last ended, else a pass or a discard. True when
    // that began a new match.
    private static bool PersonMoves(MahjongTable table)
    {
        var hand = table.Rejoin(0, withHand: true)["hand"]!;
        string phase = hand["phase"]!.GetValue<string>();
        if (phase == "ended")
        {
            int before = Int(table.Rejoin(0, withHand: false)["handNumber"]);
            table.Next(0);
            return Int(table.Rejoin(0, withHand: false)["handNumber"]) < before;
        }
        if (phase == "claims") table.Claim(0, MoveKind.Pass, null);
        else table.Play(0, MoveKind.Discard, hand["drawn"] is { } drawn ? Int(drawn) : Ints(hand["tiles"])[^1]);
        return false;
    }
}
