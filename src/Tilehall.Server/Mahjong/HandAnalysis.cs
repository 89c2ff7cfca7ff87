namespace Tilehall.Server.Mahjong;

/// <summary>
/// What a hand is worth structurally: complete or not (four sets and a pair, or seven pairs), in which
/// readings, which tiles it waits on, and how far it is from ready (the shanten number the bots steer by).
/// "Concealed" is the tiles in the hand; declared melds count only by number.
/// </summary>
public static class HandAnalysis
{
    /// <summary>Tiles the concealed part holds when the hand is complete: 14, 11, 8, 5 or 2.</summary>
    public static int CompleteSize(int meldCount) => 3 * (4 - meldCount) + 2;

    public static bool IsComplete(ReadOnlySpan<int> concealed, int meldCount) =>
        IsComplete(Tiles.Count(concealed), concealed.Length, meldCount);

    internal static bool IsComplete(int[] counts, int tileCount, int meldCount)
    {
        if (tileCount != CompleteSize(meldCount)) return false;
        if (meldCount == 0 && IsSevenPairs(counts)) return true;
        foreach (int pair in Tiles.Kinds)
        {
            if (counts[pair] < 2) continue;
            counts[pair] -= 2;
            bool sets = FormsSets(counts, 0);
            counts[pair] += 2;
            if (sets) return true;
        }
        return false;
    }

    /// <summary>Every reading of a complete concealed part; empty when it is not complete.</summary>
    public static List<HandShape> Shapes(ReadOnlySpan<int> concealed, int meldCount)
    {
        var shapes = new List<HandShape>();
        if (concealed.Length != CompleteSize(meldCount)) return shapes;
        var counts = Tiles.Count(concealed);
        if (meldCount == 0 && IsSevenPairs(counts)) shapes.Add(new HandShape(0, [], IsSevenPairs: true));
        var sets = new List<Meld>();
        foreach (int pair in Tiles.Kinds)
        {
            if (counts[pair] < 2) continue;
            counts[pair] -= 2;
            CollectSets(counts, 0, pair, sets, shapes);
            counts[pair] += 2;
        }
        return shapes;
    }

    /// <summary>The tile kinds that would complete a hand one tile short, ascending. A kind the hand holds
    /// four of is no wait: there is no fifth.</summary>
    public static List<int> Waits(ReadOnlySpan<int> concealed, int meldCount)
    {
        var waits = new List<int>();
        if (concealed.Length + 1 != CompleteSize(meldCount)) return waits;
        var counts = Tiles.Count(concealed);
        foreach (int t in Tiles.Kinds)
        {
            if (counts[t] == Tiles.CopiesPerKind) continue;
            counts[t]++;
            if (IsComplete(counts, concealed.Length + 1, meldCount)) waits.Add(t);
            counts[t]--;
        }
        return waits;
    }

    /// <summary>
    /// How many tile exchanges the hand is from ready: 0 is ready (one tile from complete), −1 is complete.
    /// Works for the concealed part before a discard (3n + 2 tiles) and after it (3n + 1).
    /// </summary>
    public static int Shanten(ReadOnlySpan<int> concealed, int meldCount) => Shanten(Tiles.Count(concealed), meldCount);

    internal static int Shanten(int[] counts, int meldCount)
    {
        var search = new ShantenSearch(counts, 4 - meldCount);
        search.Run(0, 0, 0, false);
        int best = search.Best;
        if (meldCount == 0)
        {
            int pairs = 0;
            foreach (int t in Tiles.Kinds) pairs += counts[t] / 2;
            best = Math.Min(best, 6 - Math.Min(pairs, 7));
        }
        return best;
    }

    // Four alike count as two pairs.
    private static bool IsSevenPairs(int[] counts)
    {
        int pairs = 0;
        foreach (int t in Tiles.Kinds)
        {
            if (counts[t] % 2 != 0) return false;
            pairs += counts[t] / 2;
        }
        return pairs == 7;
    }

    // The lowest tile left must start a pung or a chow, or the hand does not split into sets.
    private static bool FormsSets(int[] c, int from)
    {
        int i = NextTile(c, from);
        if (i == Tiles.CodeLimit) return true;
        if (c[i] >= 3)
        {
            c[i] -= 3;
            bool ok = FormsSets(c, i);
            c[i] += 3;
            if (ok) return true;
        }
        if (Tiles.StartsSequence(i) && c[i + 1] > 0 && c[i + 2] > 0)
        {
            c[i]--; c[i + 1]--; c[i + 2]--;
            bool ok = FormsSets(c, i);
            c[i]++; c[i + 1]++; c[i + 2]++;
            if (ok) return true;
        }
        return false;
    }

    private static void CollectSets(int[] c, int from, int pair, List<Meld> sets, List<HandShape> shapes)
    {
        int i = NextTile(c, from);
        if (i == Tiles.CodeLimit)
        {
            shapes.Add(new HandShape(pair, [.. sets], IsSevenPairs: false));
            return;
        }
        if (c[i] >= 3)
        {
            c[i] -= 3;
            sets.Add(new Meld(MeldKind.Pung, i, Meld.Concealed));
            CollectSets(c, i, pair, sets, shapes);
            sets.RemoveAt(sets.Count - 1);
            c[i] += 3;
        }
        if (Tiles.StartsSequence(i) && c[i + 1] > 0 && c[i + 2] > 0)
        {
            c[i]--; c[i + 1]--; c[i + 2]--;
            sets.Add(new Meld(MeldKind.Chow, i, Meld.Concealed));
            CollectSets(c, i, pair, sets, shapes);
            sets.RemoveAt(sets.Count - 1);
            c[i]++; c[i + 1]++; c[i + 2]++;
        }
    }

    private static int NextTile(int[] c, int from)
    {
        while (from < Tiles.CodeLimit && c[from] == 0) from++;
        return from;
    }

    /// <summary>
    /// Splits the tiles into sets, partial sets (two of a set) and at most one pair kept as the head; the
    /// shanten of a split is 2 × (sets still needed) − partials − head, partials counting only up to the
    /// sets still needed. The lowest tile left either starts a group or is left alone, which covers every split.
    /// </summary>
    private sealed class ShantenSearch(int[] counts, int needed)
    {
        private readonly int[] _c = counts;

        public int Best { get; private set; } = 2 * needed;

        public void Run(int from, int sets, int partials, bool head)
        {
            if (Best < 0) return;
            int i = NextTile(_c, from);
            if (i == Tiles.CodeLimit)
            {
                int usable = Math.Min(partials, needed - sets);
                Best = Math.Min(Best, 2 * (needed - sets) - usable - (head ? 1 : 0));
                return;
            }
            var c = _c;
            if (sets < needed)
            {
                if (c[i] >= 3) { c[i] -= 3; Run(i, sets + 1, partials, head); c[i] += 3; }
                if (Tiles.StartsSequence(i) && c[i + 1] > 0 && c[i + 2] > 0)
                {
                    c[i]--; c[i + 1]--; c[i + 2]--;
                    Run(i, sets + 1, partials, head);
                    c[i]++; c[i + 1]++; c[i + 2]++;
                }
            }
            if (!head && c[i] >= 2) { c[i] -= 2; Run(i, sets, partials, true); c[i] += 2; }
            if (sets + partials < needed)
            {
                if (c[i] >= 2) { c[i] -= 2; Run(i, sets, partials + 1, head); c[i] += 2; }
                if (Tiles.IsSuited(i) && Tiles.Rank(i) <= 8 && c[i + 1] > 0) { c[i]--; c[i + 1]--; Run(i, sets, partials + 1, head); c[i]++; c[i + 1]++; }
                if (Tiles.StartsSequence(i) && c[i + 2] > 0) { c[i]--; c[i + 2]--; Run(i, sets, partials + 1, head); c[i]++; c[i + 2]++; }
            }
            int left = c[i];
            c[i] = 0;
            Run(i + 1, sets, partials, head);
            c[i] = left;
        }
    }
}
