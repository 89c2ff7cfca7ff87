/*
 * Recorded before OpenClaims runs, so it precedes the claim window, next draw or WallExhausted.
 */
namespace Tilehall.Server.Mahjong.Events;

public sealed record TileDiscarded(int Seat, int Tile) : GameEvent;
