/*
 * Checks which fans a winning hand earns, the points they make and who pays them. The table of
 * hands goes through Scoring.Score with a fixed seat wind, and separate tests cover a kong
 * replacement, a hand that does not come out and the payments per seat. Points double with each
 * fan, starting at 1 for none.
 */
using Tilehall.Server.Mahjong;

namespace Tilehall.Server.Tests.Mahjong;

public sealed class ScoringTests
{
    private static Meld Exposed(MeldKind kind, string tile) => new(kind, Tiles.Parse(tile)[0], From: 3);

    /// <summary>
    /// For example, "123m 456m 789m 111z 22z" has a concealed hand (1), the prevailing wind (1) and
    /// a half flush (3): five fans, so 2^5 = 32 points.
    /// </summary>
    public static TheoryData<string, Meld[], bool, string, int> Hands => new()
    {
        // concealed tiles, declared melds, self-drawn, fans expected, points
        { "456p 789s 234m 55s", [Exposed(MeldKind.Chow, "1m")], false, "", 1 },
        { "456p 789s 234m 55s", [Exposed(MeldKind.Chow, "1m")], true, "SelfDrawn", 2 },
        { "123m 456p 789s 234m 55s", [], false, "ConcealedHand", 2 },
        { "555p 777s 22p", [Exposed(MeldKind.Pung, "1m"), Exposed(MeldKind.Kong, "9s")], false, "AllPungs", 8 },
        { "123m 456m 789m 111z 22z", [], false, "ConcealedHand PrevailingWind HalfFlush", 32 },
        { "111m 234m 555m 678m 99m", [], true, "SelfDrawn ConcealedHand FullFlush", 256 },
        { "1133m 5577p 99s 1144z", [], false, "ConcealedHand SevenPairs", 32 },
        { "555z 666z 123m 456m 77p", [], false, "ConcealedHand DragonPung DragonPung", 8 },
        { "222z 123m 456m 789p 11p", [], false, "ConcealedHand SeatWind", 4 },             // South is this seat's wind
        { "111222333m 555p 99s", [], false, "ConcealedHand AllPungs", 16 },               // pungs beat the chow reading
        { "111m 333m 555m 777m 99m", [], true, "SelfDrawn ConcealedHand AllPungs FullFlush", 256 }, // 11 fan, counted as 8
        { "123p 55z", [Exposed(MeldKind.Pung, "7z"), Exposed(MeldKind.Pung, "6z"), new(MeldKind.Kong, Tiles.Parse("9p")[0], Meld.Concealed)], false,
          "DragonPung DragonPung HalfFlush", 32 },
        // The declared melds count for the flush too: one suit in the hand is not enough.
        { "123m 456m 789m 11m", [Exposed(MeldKind.Pung, "5p")], false, "", 1 },
        { "123m 456m 789m 11m", [Exposed(MeldKind.Pung, "3z")], false, "HalfFlush", 8 },
    };

    [Theory, MemberData(nameof(Hands))]
    public void Score_ListsTheFansOfTheBestReading_AndDoublesPerFan(string concealed, Meld[] melds, bool selfDrawn, string fans, int points)
    {
        // With South as the seat wind, a pung of 1z earns only PrevailingWind and one of 2z only
        // SeatWind.
        var score = Scoring.Score(new WinContext(Tiles.Parse(concealed), melds, selfDrawn, KongReplacement: false, SeatWind: Tiles.South));
        // Order and repeats count: two dragon pungs must be listed twice.
        Assert.Equal(fans, string.Join(' ', score.Fans.Select(f => f.Fan)));
        // The total is the plain sum, even where the points stop growing at 2^8 = 256.
        Assert.Equal(score.Fans.Sum(f => f.Value), score.TotalFan);
        Assert.Equal(points, score.Points);
    }

    [Fact]
    public void Score_OfAKongReplacementWin_CountsIt()
    {
        // A concealed kong keeps the hand concealed. East is both seat and prevailing wind here,
        // so the one kong earns two fans, five in all.
        var score = Scoring.Score(new WinContext(Tiles.Parse("123m 456m 789m 5p 5p"), [new(MeldKind.Kong, Tiles.East, Meld.Concealed)],
            SelfDrawn: true, KongReplacement: true, SeatWind: Tiles.East));
        Assert.Equal("SelfDrawn ConcealedHand KongReplacement SeatWind PrevailingWind", string.Join(' ', score.Fans.Select(f => f.Fan)));
        Assert.Equal(32, score.Points);
    }

    [Fact]
    public void Score_RefusesAnIncompleteHand()
    {
        // Fourteen tiles, but four chows and two different honours leave no pair.
        Assert.Throws<ArgumentException>(() => Scoring.Score(new WinContext(Tiles.Parse("123m 456m 789m 123p 5z 6z"), [], false, false, Tiles.East)));
    }

    /// <summary>
    /// Changes are listed by seat and add up to zero. On a self-drawn win at 8 points, each of the
    /// others pays 8 and the winner gets 24; on a discard, the discarder alone pays all three
    /// shares, 3 × 8 = 24.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true, 8, new[] { -8, -8, 24, -8 })]
    [InlineData(2, 0, false, 8, new[] { -24, 0, 24, 0 })]
    [InlineData(0, 3, false, 1, new[] { 3, 0, 0, -3 })]
    public void Payments_SelfDrawnByAll_DiscardByTheDiscarder(int winner, int from, bool selfDrawn, int points, int[] changes)
    {
        Assert.Equal(changes, Scoring.Payments(winner, from, selfDrawn, points));
    }
}
