using CsCheck;
using Tilehall.Server.Mahjong;

namespace Tilehall.Server.Tests.Mahjong;

public sealed class HandAnalysisTests
{
    [Theory]
    [InlineData("123m 456m 789m 123p 55z", 0, true)]
    [InlineData("111222333m 555p 77z", 0, true)]
    [InlineData("123m 123m 123m 123m 99p", 0, true)]     // four identical chows
    [InlineData("11123456789999m", 0, true)]             // nine gates, completed by the 9
    [InlineData("111222333444z 55z", 0, true)]           // honours only, as pungs
    [InlineData("11223344556677m", 0, true)]             // seven pairs that also read as chows
    [InlineData("1133m 5577p 99s 1144z", 0, true)]       // seven pairs
    [InlineData("1111m 2233s 4455p 66z", 0, true)]       // four alike count as two pairs
    [InlineData("123m 55z", 3, true)]                    // three melds declared
    [InlineData("55z", 4, true)]
    [InlineData("123z 456m 789m 123p 55z", 0, false)]    // winds are no sequence
    [InlineData("567z 456m 789m 123p 55s", 0, false)]    // nor are dragons
    [InlineData("123m 456m 89m1s 123p 55z", 0, false)]   // no sequence across suits
    [InlineData("123m 456m 789m 123p 5z 6z", 0, false)]
    [InlineData("1357m 2468s 1357p 12z", 0, false)]
    [InlineData("1133m 5577p 99s 114z 5z", 0, false)]    // six pairs
    [InlineData("123m 456m 789m 123p 5z", 0, false)]     // one short
    [InlineData("123m 456m 789m 123p 555z", 0, false)]   // one over
    public void IsComplete_ReadsFourSetsAndAPair_OrSevenPairs(string hand, int melds, bool complete)
    {
        var tiles = Tiles.Parse(hand);
        Assert.Equal(complete, HandAnalysis.IsComplete(tiles, melds));
        // The shanten number is for hands of the right size only.
        if (tiles.Length == HandAnalysis.CompleteSize(melds)) Assert.Equal(complete, HandAnalysis.Shanten(tiles, melds) == -1);
    }

    [Theory]
    [InlineData("1112345678999m", "123456789m")]   // nine gates wait on all nine
    [InlineData("123m 456m 789m 123p 5z", "5z")]
    [InlineData("123m 456m 789m 55p 67s", "58s")]
    [InlineData("123m 456m 789m 55p 68s", "7s")]
    [InlineData("123m 456m 789m 55p 89s", "7s")]
    [InlineData("123m 456m 789m 55p 77s", "7s5p")]
    [InlineData("2345m 678p 567s 999p", "25m")]
    [InlineData("1133557799m 11s 2z", "2z")]       // seven pairs
    [InlineData("1111m 234p 567p 789s", "")]       // the only wait would be a fifth 1m
    [InlineData("1357m 2468s 1357p 1z", "")]
    public void Waits_AreEveryTileThatCompletesTheHand(string hand, string waits)
    {
        Assert.Equal(Tiles.Parse(waits), HandAnalysis.Waits(Tiles.Parse(hand), 0));
    }

    [Theory]
    [InlineData("123m 456m 789m 123p 5z", 0)]
    [InlineData("123m 456m 789m 12p 5z 6z", 1)]
    [InlineData("19m 19s 19p 1234567z", 6)]         // thirteen lone tiles: six from seven pairs
    [InlineData("147m 258s 369p 1234z", 6)]
    [InlineData("1133557799m 11s 2z", 0)]
    [InlineData("147m 147s 147p 1z", 6)]            // ten lone tiles beside a declared meld: no seven pairs then
    public void Shanten_CountsTheExchangesToReady(string hand, int shanten)
    {
        int melds = (13 - Tiles.Parse(hand).Length) / 3;
        Assert.Equal(shanten, HandAnalysis.Shanten(Tiles.Parse(hand), melds));
    }

    [Fact]
    public void Shapes_OfAnAmbiguousHand_ListEveryReading()
    {
        var shapes = HandAnalysis.Shapes(Tiles.Parse("111222333m 555p 99s"), 0);
        Assert.Equal(2, shapes.Count);
        Assert.Contains(shapes, s => s.Sets.All(m => m.Kind == MeldKind.Pung));
        Assert.Contains(shapes, s => s.Sets.Count(m => m.Kind == MeldKind.Chow) == 3);
        Assert.All(shapes, s => Assert.Equal(Tiles.Parse("9s")[0], s.Pair));
    }

    [Theory]
    [InlineData("111222333m 555p 99s", 0)]
    [InlineData("111122223333m 55z", 0)]                  // pungs, chows and a mix of both
    [InlineData("11123456789999m", 0)]
    [InlineData("11223344556677m", 0)]                    // seven pairs beside its chow readings
    [InlineData("111222333m 55z", 1)]
    [InlineData("55z", 4)]
    public void Shapes_EachReadTheWholeHand_AsTheSetsStillNeededAndAPair(string hand, int melds)
    {
        var tiles = Tiles.Parse(hand);
        var shapes = HandAnalysis.Shapes(tiles, melds);
        Assert.NotEmpty(shapes);
        foreach (var shape in shapes.Where(s => !s.IsSevenPairs))
        {
            Assert.Equal(4 - melds, shape.Sets.Count);
            int[] read = [.. shape.Sets.SelectMany(m => m.Tiles), shape.Pair, shape.Pair];
            Assert.Equal(tiles.Order(), read.Order());
        }
    }

    // Hands near complete: four random sets and a pair, with up to two tiles swapped for random ones.
    private static readonly Gen<int[]> s_nearComplete =
        Gen.Select(
            Gen.Int[0, 33].Array[5],
            Gen.Bool.Array[4],
            Gen.Int[0, 13].Array[0, 2],
            Gen.Int[0, 33].Array[2])
        .Select((starts, chows, swapAt, swapTo) =>
        {
            var kinds = Tiles.Kinds.ToArray();
            var tiles = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                int t = kinds[starts[i]];
                if (chows[i] && Tiles.StartsSequence(t)) tiles.AddRange([t, t + 1, t + 2]);
                else tiles.AddRange([t, t, t]);
            }
            tiles.AddRange([kinds[starts[4]], kinds[starts[4]]]);
            for (int i = 0; i < swapAt.Length; i++) tiles[swapAt[i]] = kinds[swapTo[i]];
            return tiles.ToArray();
        })
        .Where(tiles => tiles.GroupBy(t => t).All(g => g.Count() <= Tiles.CopiesPerKind));

    [Fact]
    public void Shanten_AgreesWithWinDetection_OnFourteenAndThirteenTiles()
    {
        s_nearComplete.Sample(hand =>
        {
            Assert.Equal(HandAnalysis.IsComplete(hand, 0), HandAnalysis.Shanten(hand, 0) == -1);
            var thirteen = hand[1..];
            // Ready means some tile completes it, a fifth copy included (the shanten number does not count copies).
            bool someTileCompletes = Tiles.Kinds.ToArray().Any(t => HandAnalysis.IsComplete([.. thirteen, t], 0));
            Assert.Equal(someTileCompletes, HandAnalysis.Shanten(thirteen, 0) == 0);
        }, iter: 3000);
    }
}
