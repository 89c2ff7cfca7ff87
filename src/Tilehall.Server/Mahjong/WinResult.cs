namespace Tilehall.Server.Mahjong;

/// <param name="From">The discarder, or the winner on a self-drawn win.</param>
/// <param name="Concealed">The winner's hand tiles, the winning tile included, ascending.</param>
/// <param name="Changes">Score change per seat; they add up to zero.</param>
public sealed record WinResult(
    int Seat,
    int From,
    int Tile,
    bool SelfDrawn,
    IReadOnlyList<int> Concealed,
    IReadOnlyList<Meld> Melds,
    HandScore Score,
    IReadOnlyList<int> Changes);
