namespace Tilehall.Server.Mahjong;

public enum GamePhase
{
    /// <summary>One seat holds a tile more than a hand and must discard, declare a kong or win.</summary>
    Turn,
    /// <summary>A discard waits for the other seats' claims.</summary>
    Claims,
    /// <summary>Someone won, or the wall ran out.</summary>
    Ended,
}
