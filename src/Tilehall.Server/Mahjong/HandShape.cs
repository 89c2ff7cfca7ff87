namespace Tilehall.Server.Mahjong;

/// <summary>One reading of a complete concealed part: a pair and sets, or seven pairs (then
/// <see cref="Pair"/> is 0 and <see cref="Sets"/> is empty).</summary>
public sealed record HandShape(int Pair, IReadOnlyList<Meld> Sets, bool IsSevenPairs);
