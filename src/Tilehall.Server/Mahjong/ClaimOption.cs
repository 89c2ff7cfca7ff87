namespace Tilehall.Server.Mahjong;

/// <summary>A claim a seat may make on a discard: <see cref="MoveKind.Win"/>, <see cref="MoveKind.Kong"/>,
/// <see cref="MoveKind.Pung"/> or <see cref="MoveKind.Chow"/>; for a chow, <see cref="Tile"/> is the lowest
/// tile of the sequence, otherwise the discard.</summary>
public readonly record struct ClaimOption(MoveKind Kind, int Tile)
{
    /// <summary>The tiles the claim takes from the hand, ascending.</summary>
    public int[] HandTiles(int discard) => Kind switch
    {
        MoveKind.Win => [],
        MoveKind.Kong => [discard, discard, discard],
        MoveKind.Pung => [discard, discard],
        MoveKind.Chow => [.. new[] { Tile, Tile + 1, Tile + 2 }.Where(t => t != discard)],
        _ => throw new InvalidOperationException($"{Kind} is no claim"),
    };
}
