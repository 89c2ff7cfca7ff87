namespace Tilehall.Server.Mahjong.Events;

/// <summary>A discard some seats may claim; the others have an empty list and are not asked.</summary>
public sealed record ClaimWindowOpened(int Tile, int From, IReadOnlyList<IReadOnlyList<ClaimOption>> Options) : GameEvent;
