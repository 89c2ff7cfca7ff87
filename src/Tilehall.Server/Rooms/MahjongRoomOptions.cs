namespace Tilehall.Server.Rooms;

/// <summary>How the mahjong tables pace a game.</summary>
public sealed class MahjongRoomOptions
{
    /// <summary>How long a player may think about a claim before "pass" is taken for the answer.
    /// Zero or less: no limit.</summary>
    public TimeSpan ClaimTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>How long a player may take on a turn before the server discards for them (the drawn tile,
    /// or after a chow or pung the last tile of the hand). Zero or less: no limit.</summary>
    public TimeSpan TurnTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The pause before each bot move, so a person can follow the game; zero lets the bots move at
    /// once, inside the request that gave them the turn.</summary>
    public TimeSpan BotDelay { get; init; } = TimeSpan.FromSeconds(0.6);

    /// <summary>The seed of every table's walls; null draws a fresh one per table.</summary>
    public int? Seed { get; init; }

    public IClock Clock { get; init; } = SystemClock.Instance;
}
