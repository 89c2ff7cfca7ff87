namespace Tilehall.Server.Mahjong;

/// <summary>One seat's tiles: the hand (kept ascending), the declared melds and the discards still lying
/// in front of it (a claimed discard leaves them).</summary>
public sealed class PlayerState
{
    private readonly List<int> _hand = new(14);
    private readonly List<Meld> _melds = new(4);
    private readonly List<int> _discards = new(32);

    internal PlayerState(int seat) => Seat = seat;

    public int Seat { get; }

    public IReadOnlyList<int> Hand => _hand;

    /// <summary>The hand as it is now, for reading without a copy; valid until the hand next changes.</summary>
    internal ReadOnlySpan<int> HandSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hand);

    public IReadOnlyList<Meld> Melds => _melds;

    public IReadOnlyList<int> Discards => _discards;

    public int CountOf(int tile)
    {
        int n = 0;
        foreach (int t in _hand) if (t == tile) n++;
        return n;
    }

    /// <summary>Every tile this seat accounts for: hand, melds and discards.</summary>
    public int TileCount => _hand.Count + _melds.Sum(m => m.Size) + _discards.Count;

    internal void Take(int tile)
    {
        int at = _hand.BinarySearch(tile);
        _hand.Insert(at < 0 ? ~at : at, tile);
    }

    internal void Give(int tile, int copies = 1)
    {
        for (int i = 0; i < copies; i++)
            if (!_hand.Remove(tile)) throw new InvalidOperationException($"seat {Seat} holds no {Tiles.Format([tile])}");
    }

    internal void AddMeld(Meld meld) => _melds.Add(meld);

    internal void ReplaceMeld(int index, Meld meld) => _melds[index] = meld;

    internal void Discard(int tile) => _discards.Add(tile);

    internal void LoseLastDiscard(int tile)
    {
        if (_discards.Count == 0 || _discards[^1] != tile) throw new InvalidOperationException($"seat {Seat} did not just discard {Tiles.Format([tile])}");
        _discards.RemoveAt(_discards.Count - 1);
    }
}
