namespace Tilehall.Server.Mahjong;

/// <summary>What the seat on turn may do besides discarding.</summary>
public sealed record TurnOptions(bool CanSelfWin, IReadOnlyList<int> ConcealedKongs, IReadOnlyList<int> AddedKongs)
{
    public static readonly TurnOptions None = new(false, [], []);

    /// <summary>A self-drawn win and no kong.</summary>
    public static readonly TurnOptions WinOnly = new(true, [], []);
}
