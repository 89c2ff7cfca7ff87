/*
 * Pairs one scoring pattern with its value, one entry of HandScore.Fans.
 */
namespace Tilehall.Server.Mahjong;

public readonly record struct FanScore(Fan Fan, int Value);
