namespace Tilehall.Server.Mahjong;

/// <summary>One player's decision. <see cref="Tile"/> is the tile discarded or made a kong of; for a chow
/// the lowest tile of the sequence (the claim tile may be any of the three); unused otherwise.</summary>
public readonly record struct Move(MoveKind Kind, int Seat, int Tile = 0)
{
    public override string ToString() => Tile == 0 ? $"{Kind} by {Seat}" : $"{Kind} {Tiles.Format([Tile])} by {Seat}";
}
