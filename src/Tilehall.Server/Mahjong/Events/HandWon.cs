/*
 * Ends a won hand's events; DeclareWin adds it after setting the game's Result.
 */
namespace Tilehall.Server.Mahjong.Events;

public sealed record HandWon(WinResult Result) : GameEvent;
