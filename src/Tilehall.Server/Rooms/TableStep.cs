namespace Tilehall.Server.Rooms;

/// <summary>One thing a table did to its match: a deal, or a move as it was applied. The match is deterministic,
/// so its seed and these steps, replayed, give the table back exactly (a room moved to another silo).</summary>
/// <param name="Kind">A <see cref="Mahjong.MoveKind"/>, or <see cref="Deal"/>.</param>
public readonly record struct TableStep(int Kind, int Seat, int Tile)
{
    public const int Deal = -1;
}
