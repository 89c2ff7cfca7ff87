namespace Tilehall.Server.Mahjong;

/// <summary>
/// A set of tiles: a chow (three in sequence, <see cref="Tile"/> the lowest), a pung (three alike) or a kong
/// (four alike). Declared melds say whose discard completed them in <see cref="From"/>; a concealed kong,
/// and a set read out of a hand when it is scored, have <see cref="Concealed"/> there.
/// </summary>
public readonly record struct Meld(MeldKind Kind, int Tile, int From)
{
    public const int Concealed = -1;

    public bool IsConcealed => From == Concealed;

    /// <summary>Pungs and kongs: what counts for all-pungs and the honour pungs.</summary>
    public bool IsPungOrKong => Kind != MeldKind.Chow;

    public int Size => Kind == MeldKind.Kong ? 4 : 3;

    /// <summary>Its tiles, ascending.</summary>
    public int[] Tiles => Kind switch
    {
        MeldKind.Chow => [Tile, Tile + 1, Tile + 2],
        MeldKind.Pung => [Tile, Tile, Tile],
        _ => [Tile, Tile, Tile, Tile],
    };
}
