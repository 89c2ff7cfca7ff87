namespace Tilehall.Server.Mahjong;

/// <summary>
/// The fan table. A hand that reads in several ways (111222333m as three pungs or three chows) is scored
/// by the reading worth most. Any complete hand wins, also with no fan.
/// </summary>
public static class Scoring
{
    public const int BasePoints = 1;
    public const int MaxFan = 8;

    public static int ValueOf(Fan fan) => fan switch
    {
        Fan.SelfDrawn or Fan.ConcealedHand or Fan.KongReplacement => 1,
        Fan.DragonPung or Fan.SeatWind or Fan.PrevailingWind => 1,
        Fan.AllPungs or Fan.HalfFlush => 3,
        Fan.SevenPairs => 4,
        Fan.FullFlush => 6,
        _ => throw new ArgumentOutOfRangeException(nameof(fan)),
    };

    /// <exception cref="ArgumentException">The hand is not complete.</exception>
    public static HandScore Score(WinContext win)
    {
        var concealed = win.Concealed.ToArray();
        var shapes = HandAnalysis.Shapes(concealed, win.Melds.Count);
        if (shapes.Count == 0) throw new ArgumentException($"not a complete hand: {Tiles.Format(concealed)}", nameof(win));
        HandScore? best = null;
        foreach (var shape in shapes)
        {
            var score = ScoreShape(win, shape);
            if (best is null || score.TotalFan > best.TotalFan) best = score;
        }
        return best!;
    }

    /// <summary>What each seat gains (positive) or pays (negative): on a self-drawn win every other seat
    /// pays the hand's points, on a discard the discarder pays three times that, so either way the table
    /// pays the same.</summary>
    public static int[] Payments(int winner, int discarder, bool selfDrawn, int points)
    {
        var changes = new int[MahjongGame.SeatCount];
        for (int seat = 0; seat < changes.Length; seat++)
        {
            if (seat == winner) continue;
            int pays = selfDrawn ? points : seat == discarder ? 3 * points : 0;
            changes[seat] -= pays;
            changes[winner] += pays;
        }
        return changes;
    }

    private static HandScore ScoreShape(WinContext win, HandShape shape)
    {
        var fans = new List<FanScore>();
        void Add(Fan fan) => fans.Add(new FanScore(fan, ValueOf(fan)));

        if (win.SelfDrawn) Add(Fan.SelfDrawn);
        if (win.Melds.All(m => m.IsConcealed)) Add(Fan.ConcealedHand);
        if (win.KongReplacement) Add(Fan.KongReplacement);

        if (shape.IsSevenPairs)
        {
            Add(Fan.SevenPairs);
        }
        else
        {
            var sets = win.Melds.Concat(shape.Sets).ToList();
            foreach (var set in sets.Where(s => s.IsPungOrKong))
            {
                if (Tiles.IsDragon(set.Tile)) Add(Fan.DragonPung);
                if (set.Tile == win.SeatWind) Add(Fan.SeatWind);
                if (set.Tile == win.PrevailingWind) Add(Fan.PrevailingWind);
            }
            if (sets.All(s => s.IsPungOrKong)) Add(Fan.AllPungs);
        }

        var suits = win.Concealed.Concat(win.Melds.SelectMany(m => m.Tiles)).Select(Tiles.Suit).Distinct().ToList();
        int suited = suits.Count(s => s <= Tiles.Dots);
        if (suited == 1) Add(suits.Count == 1 ? Fan.FullFlush : Fan.HalfFlush);

        int total = fans.Sum(f => f.Value);
        return new HandScore(fans, total, BasePoints << Math.Min(total, MaxFan));
    }
}
