namespace Tilehall.Server.Mahjong;

/// <summary>
/// A simple, sensible player. It steers by the shanten number (tiles away from ready): it wins whenever it
/// can, discards the tile whose loss keeps the hand closest to ready (of equal ones, the tile with the
/// fewest partners left in the hand, honours and terminals before middle tiles), declares kongs and claims
/// melds that bring it closer (pungs that score, dragons and its own or the round's wind, also when they
/// only keep the distance). It looks only at its own hand and the claim in front of it, and uses no
/// randomness, so the same game gives the same choices.
/// </summary>
public static class MahjongBot
{
    /// <summary>The move for <paramref name="seat"/>, which must be on turn or asked for a claim.</summary>
    /// <exception cref="InvalidOperationException">The seat has nothing to decide.</exception>
    public static Move Choose(MahjongGame game, int seat)
    {
        if (game.Phase == GamePhase.Turn && game.Turn == seat) return OnTurn(game, seat);
        if (game.IsAwaitingClaim(seat)) return OnClaim(game, seat);
        throw new InvalidOperationException($"seat {seat} has nothing to decide");
    }

    private static Move OnTurn(MahjongGame game, int seat)
    {
        var p = game.Players[seat];
        var options = game.TurnOptionsFor(seat);
        if (options.CanSelfWin) return new Move(MoveKind.SelfWin, seat);
        Span<int> counts = stackalloc int[Tiles.CodeLimit];
        CountHand(p, counts);
        int melds = p.Melds.Count;
        int now = HandAnalysis.ShantenOfCounts(counts, melds);
        for (int i = 0; i < options.ConcealedKongs.Count; i++)
            if (ShantenWithout(counts, options.ConcealedKongs[i], Tiles.CopiesPerKind, melds + 1) <= now) return new Move(MoveKind.ConcealedKong, seat, options.ConcealedKongs[i]);
        for (int i = 0; i < options.AddedKongs.Count; i++)
            if (ShantenWithout(counts, options.AddedKongs[i], 1, melds) <= now) return new Move(MoveKind.AddedKong, seat, options.AddedKongs[i]);
        return new Move(MoveKind.Discard, seat, BestDiscard(counts, melds).Tile);
    }

    private static Move OnClaim(MahjongGame game, int seat)
    {
        var options = game.ClaimOptionsFor(seat);
        var p = game.Players[seat];
        int tile = game.ClaimTile;
        Span<int> counts = stackalloc int[Tiles.CodeLimit];
        CountHand(p, counts);
        int melds = p.Melds.Count;
        int now = HandAnalysis.ShantenOfCounts(counts, melds);
        bool scores = Tiles.IsDragon(tile) || tile == game.SeatWind(seat) || tile == game.PrevailingWind;

        Move? best = null;
        int bestShanten = int.MaxValue;
        for (int i = 0; i < options.Count; i++)
        {
            var option = options[i];
            if (option.Kind == MoveKind.Win) return new Move(MoveKind.Win, seat);
            var taken = option.HandTiles(tile);
            foreach (int t in taken) counts[t]--;
            // A kong draws a replacement, so it is judged as it stands; a pung or chow must discard first.
            int after = option.Kind == MoveKind.Kong ? HandAnalysis.ShantenOfCounts(counts, melds + 1) : BestDiscard(counts, melds + 1).Shanten;
            foreach (int t in taken) counts[t]++;
            bool worth = after < now || (after == now && option.Kind is MoveKind.Kong or MoveKind.Pung && (scores || option.Kind == MoveKind.Kong));
            if (worth && after < bestShanten)
            {
                bestShanten = after;
                best = new Move(option.Kind, seat, option.Tile);
            }
        }
        return best ?? new Move(MoveKind.Pass, seat);
    }

    // By index: the hand is seen through an interface, whose enumerator would be an allocation per decision.
    private static void CountHand(PlayerState p, Span<int> counts)
    {
        var hand = p.Hand;
        for (int i = 0; i < hand.Count; i++) counts[hand[i]]++;
    }

    private static int ShantenWithout(Span<int> counts, int tile, int copies, int melds)
    {
        counts[tile] -= copies;
        int s = HandAnalysis.ShantenOfCounts(counts, melds);
        counts[tile] += copies;
        return s;
    }

    private static (int Tile, int Shanten) BestDiscard(Span<int> counts, int melds)
    {
        (int Tile, int Shanten, int Partners, int Edge) best = (0, int.MaxValue, 0, 0);
        foreach (int t in Tiles.Kinds)
        {
            if (counts[t] == 0) continue;
            counts[t]--;
            int s = HandAnalysis.ShantenOfCounts(counts, melds);
            int partners = Partners(counts, t);
            counts[t]++;
            int edge = Tiles.IsHonor(t) ? 0 : Math.Min(Tiles.Rank(t), 10 - Tiles.Rank(t));
            if (s < best.Shanten || (s == best.Shanten && (partners < best.Partners || (partners == best.Partners && edge < best.Edge))))
                best = (t, s, partners, edge);
        }
        return (best.Tile, best.Shanten);
    }

    // How many tile groups the tile could still join: copies alike weigh most, then neighbours, then
    // tiles two away. The counts are those of the hand without this copy.
    private static int Partners(ReadOnlySpan<int> counts, int t)
    {
        int score = 3 * counts[t];
        if (!Tiles.IsSuited(t)) return score;
        int rank = Tiles.Rank(t);
        if (rank >= 2) score += 2 * counts[t - 1];
        if (rank <= 8) score += 2 * counts[t + 1];
        if (rank >= 3) score += counts[t - 2];
        if (rank <= 7) score += counts[t + 2];
        return score;
    }
}
