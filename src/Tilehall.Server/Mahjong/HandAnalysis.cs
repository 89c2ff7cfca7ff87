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

    public static bool IsComplete(ReadOnlySpan<int> concealed, int meldCount)
    {
        Span<int> counts = stackalloc int[Tiles.CodeLimit];
        Tiles.Count(concealed, counts);
        return IsCompleteCounts(counts, concealed.Length, meldCount);
    }

    internal static bool IsCompleteCounts(Span<int> counts, int tileCount, int meldCount)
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
            if (IsCompleteCounts(counts, concealed.Length + 1, meldCount)) waits.Add(t);
            counts[t]--;
        }
        return waits;
    }

    /// <summary>
    /// How many tile exchanges the hand is from ready: 0 is ready (one tile from complete), −1 is complete.
    /// For the concealed part before a discard (3n + 2 tiles) and after it (3n + 1); other sizes give no
    /// meaningful number.
    /// </summary>
    public static int Shanten(ReadOnlySpan<int> concealed, int meldCount)
    {
        Span<int> counts = stackalloc int[Tiles.CodeLimit];
        Tiles.Count(concealed, counts);
        return ShantenOfCounts(counts, meldCount);
    }

    internal static int ShantenOfCounts(Span<int> counts, int meldCount)
    {
        int best = StandardShanten(counts, 4 - meldCount);
        if (meldCount == 0)
        {
            int pairs = 0;
            foreach (int t in Tiles.Kinds) pairs += counts[t] / 2;
            best = Math.Min(best, 6 - Math.Min(pairs, 7));
        }
        return best;
    }

    // Four alike count as two pairs.
    private static bool IsSevenPairs(ReadOnlySpan<int> counts)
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
    private static bool FormsSets(Span<int> c, int from)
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

    private static int NextTile(ReadOnlySpan<int> c, int from)
    {
        while (from < Tiles.CodeLimit && c[from] == 0) from++;
        return from;
    }

    // Sets and partial sets never span two suits, so each suit (and the honours) is split on its own,
    // and only the combinations of what each can give are combined: far fewer than all splits of the hand.
    private static readonly (int From, int To)[] s_groups = [(11, 19), (21, 29), (31, 39), (41, 53)];
    private const int Cap = 5; // sets and partials counted 0..4: more never lowers the number

    /// <summary>
    /// The shanten of the best split into sets, partial sets (two of a set) and at most one pair kept as
    /// the head: 2 × (sets still needed) − partials − head, partials counting only up to the sets still needed.
    /// </summary>
    private static int StandardShanten(Span<int> counts, int needed)
    {
        Span<bool> total = stackalloc bool[Cap * Cap * 2];
        Span<bool> group = stackalloc bool[Cap * Cap * 2];
        Span<bool> next = stackalloc bool[Cap * Cap * 2];
        total[0] = true;
        foreach (var (from, to) in s_groups)
        {
            group.Clear();
            SplitGroup(counts, from, to, needed, 0, 0, 0, group);
            next.Clear();
            for (int a = 0; a < total.Length; a++)
            {
                if (!total[a]) continue;
                for (int b = 0; b < group.Length; b++)
                {
                    if (!group[b]) continue;
                    int head = a % 2 + b % 2;
                    if (head > 1) continue;
                    int sets = Math.Min(a / 2 / Cap + b / 2 / Cap, Cap - 1);
                    int partials = Math.Min(a / 2 % Cap + b / 2 % Cap, Cap - 1);
                    next[Index(sets, partials, head)] = true;
                }
            }
            next.CopyTo(total);
        }
        int best = 2 * needed;
        for (int i = 0; i < total.Length; i++)
        {
            if (!total[i]) continue;
            int sets = Math.Min(i / 2 / Cap, needed);
            int usable = Math.Min(i / 2 % Cap, needed - sets);
            best = Math.Min(best, 2 * (needed - sets) - usable - i % 2);
        }
        return best;
    }

    private static int Index(int sets, int partials, int head) => (sets * Cap + partials) * 2 + head;

    // Every split of the tiles from..to, recorded as (sets, partials, head). The lowest tile left either
    // starts a group or is left alone, which reaches every split.
    private static void SplitGroup(Span<int> c, int from, int to, int needed, int sets, int partials, int head, Span<bool> seen)
    {
        int i = from;
        while (i <= to && c[i] == 0) i++;
        if (i > to)
        {
            seen[Index(Math.Min(sets, Cap - 1), Math.Min(partials, Cap - 1), head)] = true;
            return;
        }
        if (sets < needed)
        {
            if (c[i] >= 3) { c[i] -= 3; SplitGroup(c, i, to, needed, sets + 1, partials, head, seen); c[i] += 3; }
            if (Tiles.StartsSequence(i) && c[i + 1] > 0 && c[i + 2] > 0)
            {
                c[i]--; c[i + 1]--; c[i + 2]--;
                SplitGroup(c, i, to, needed, sets + 1, partials, head, seen);
                c[i]++; c[i + 1]++; c[i + 2]++;
            }
        }
        if (head == 0 && c[i] >= 2) { c[i] -= 2; SplitGroup(c, i, to, needed, sets, partials, 1, seen); c[i] += 2; }
        // Partials beyond the sets still needed never count, here or combined with other suits.
        if (sets + partials < needed)
        {
            if (c[i] >= 2) { c[i] -= 2; SplitGroup(c, i, to, needed, sets, partials + 1, head, seen); c[i] += 2; }
            if (Tiles.IsSuited(i) && Tiles.Rank(i) <= 8 && c[i + 1] > 0) { c[i]--; c[i + 1]--; SplitGroup(c, i, to, needed, sets, partials + 1, head, seen); c[i]++; c[i + 1]++; }
            if (Tiles.StartsSequence(i) && c[i + 2] > 0) { c[i]--; c[i + 2]--; SplitGroup(c, i, to, needed, sets, partials + 1, head, seen); c[i]++; c[i + 2]++; }
        }
        int left = c[i];
        c[i] = 0;
        SplitGroup(c, i + 1, to, needed, sets, partials, head, seen);
        c[i] = left;
    }
}
