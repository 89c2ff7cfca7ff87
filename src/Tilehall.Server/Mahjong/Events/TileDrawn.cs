namespace Tilehall.Server.Mahjong.Events;

/// <param name="Replacement">Drawn from the back of the wall after a kong.</param>
public sealed record TileDrawn(int Seat, int Tile, bool Replacement, int WallCount) : GameEvent;
