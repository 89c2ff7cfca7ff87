namespace Tilehall.Server.Mahjong.Events;

/// <param name="Options">What the seat may do besides discarding; only that seat may see them.</param>
public sealed record TurnStarted(int Seat, TurnOptions Options) : GameEvent;
