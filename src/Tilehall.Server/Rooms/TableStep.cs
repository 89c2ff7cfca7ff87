namespace Tilehall.Server.Rooms;

/// <summary>One thing a table did to its match: a deal, or a move as it was applied. The match is deterministic,
/// so its seed and these steps, replayed, give the table back exactly (a room moved to another silo).</summary>
/// <param name="Kind">A <see cref="Mahjong.MoveKind"/>, <see cref="Deal"/> or <see cref="NewMatch"/>.</param>
/// <param name="Tile">The move's tile; for <see cref="NewMatch"/>, the match's number at the table (1 for the second).</param>
public readonly record struct TableStep(int Kind, int Seat, int Tile)
{
    public const int Deal = -1;

    /// <summary>A match after the table's first began: the steps before it are not kept.</summary>
    public const int NewMatch = -2;
}
