namespace Tilehall.Server.Mahjong.Events;

/// <summary>Nobody won before the wall ran out: a drawn game.</summary>
/// <param name="Hands">Every seat's hand tiles at the end, ascending.</param>
public sealed record WallExhausted(IReadOnlyList<IReadOnlyList<int>> Hands) : GameEvent;
