using Tilehall.Server.Mahjong;

namespace Tilehall.Server.Tests.Mahjong;

/// <summary>Hands laid out on purpose: the four hands, then the draws in order; the replacement tiles for
/// kongs sit at the back. A null hand is filled from what is left, as is the middle, in ascending order.</summary>
internal static class ArrangedWall
{
    public static MahjongGame Deal(string?[] hands, string draws = "", string replacements = "", int dealer = 0)
    {
        var left = new List<int>();
        foreach (int kind in Tiles.Kinds) left.AddRange(Enumerable.Repeat(kind, Tiles.CopiesPerKind));
        List<int> Use(string notation)
        {
            var tiles = Tiles.Parse(notation).ToList();
            foreach (int t in tiles)
                if (!left.Remove(t)) throw new ArgumentException($"a fifth {Tiles.Format([t])} in \"{notation}\"");
            return tiles;
        }
        var given = hands.Select(h => h is null ? null : Use(h)).ToArray();
        var drawn = Use(draws);
        var back = Use(replacements);
        var front = new List<int>();
        for (int i = 0; i < MahjongGame.SeatCount; i++)
        {
            int seat = (dealer + i) % MahjongGame.SeatCount;
            var hand = given[seat] ?? TakeLeft(left);
            if (hand.Count != MahjongGame.HandSize) throw new ArgumentException($"seat {seat} has {hand.Count} tiles");
            front.AddRange(hand);
        }
        front.AddRange(drawn);
        back.Reverse();
        return new MahjongGame([.. front, .. left, .. back], dealer);
    }

    private static List<int> TakeLeft(List<int> left)
    {
        var hand = left.Take(MahjongGame.HandSize).ToList();
        left.RemoveRange(0, MahjongGame.HandSize);
        return hand;
    }
}
