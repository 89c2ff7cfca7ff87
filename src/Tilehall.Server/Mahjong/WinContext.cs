namespace Tilehall.Server.Mahjong;

/// <summary>A complete hand and how it was won, as scoring needs it.</summary>
/// <param name="Concealed">The tiles in the hand, the winning tile included.</param>
/// <param name="SeatWind">The winner's seat wind (<see cref="Tiles.East"/> for the dealer, then South, …).</param>
public sealed record WinContext(
    IReadOnlyList<int> Concealed,
    IReadOnlyList<Meld> Melds,
    bool SelfDrawn,
    bool KongReplacement,
    int SeatWind,
    int PrevailingWind = Tiles.East);
