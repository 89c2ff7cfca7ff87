namespace Tilehall.Server.Mahjong;

/// <param name="Points">What the hand is worth: <see cref="Scoring.BasePoints"/> doubled once per fan,
/// the fan counted up to <see cref="Scoring.MaxFan"/>.</param>
public sealed record HandScore(IReadOnlyList<FanScore> Fans, int TotalFan, int Points);
