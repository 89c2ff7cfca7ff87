namespace Tilehall.Server.Mahjong.Events;

/// <param name="Tile">The claimed discard, the tile added to a pung, or the kong's tile.</param>
public sealed record MeldDeclared(int Seat, Meld Meld, MeldSource Source, int Tile) : GameEvent;
