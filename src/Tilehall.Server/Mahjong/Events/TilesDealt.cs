namespace Tilehall.Server.Mahjong.Events;

/// <param name="Hands">Each seat's 13 tiles, ascending.</param>
/// <param name="WallCount">Tiles left in the wall after the deal.</param>
public sealed record TilesDealt(int Dealer, IReadOnlyList<IReadOnlyList<int>> Hands, int WallCount) : GameEvent;
