namespace Tilehall.Server.Mahjong;

/// <summary>The scoring patterns. Keep in sync with <see cref="Scoring.ValueOf"/>, RULES.md and the fan
/// names in PROTOCOL.md.</summary>
public enum Fan
{
    SelfDrawn,
    ConcealedHand,
    KongReplacement,
    DragonPung,
    SeatWind,
    PrevailingWind,
    AllPungs,
    HalfFlush,
    FullFlush,
    SevenPairs,
}
