using Tilehall.Server.Mahjong;

namespace Tilehall.Server.Tests.Mahjong;

internal static class GameChecks
{
    /// <summary>Every tile is somewhere: wall, hands, melds or discards, four of each kind.</summary>
    public static void AssertAllTilesAccountedFor(MahjongGame game)
    {
        var counts = Tiles.Count(game.Wall);
        foreach (var p in game.Players)
        {
            foreach (int t in p.Hand) counts[t]++;
            foreach (int t in p.Discards) counts[t]++;
            foreach (var m in p.Melds) foreach (int t in m.Tiles) counts[t]++;
        }
        foreach (int kind in Tiles.Kinds)
            Assert.True(counts[kind] == Tiles.CopiesPerKind, $"{counts[kind]} of {Tiles.Format([kind])}");
        Assert.Equal(Tiles.Total, game.WallCount + game.Players.Sum(p => p.TileCount));
    }

    /// <summary>Every seat asked about the discard passes.</summary>
    public static void PassAll(MahjongGame game)
    {
        for (int seat = 0; seat < MahjongGame.SeatCount && game.Phase == GamePhase.Claims; seat++)
            if (game.IsAwaitingClaim(seat)) game.Apply(new Move(MoveKind.Pass, seat));
    }

    /// <summary>The seat on turn discards what it drew, and nobody claims it.</summary>
    public static void DiscardDrawn(MahjongGame game)
    {
        game.Apply(new Move(MoveKind.Discard, game.Turn, game.DrawnTile!.Value));
        PassAll(game);
    }

    public static int Tile(string notation) => Tiles.Parse(notation).Single();
}
