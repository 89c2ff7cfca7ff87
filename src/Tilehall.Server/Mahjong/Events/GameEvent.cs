namespace Tilehall.Server.Mahjong.Events;

/// <summary>What happened at the table, in order; the room service turns each into pushes, showing every
/// player only what that player may see.</summary>
public abstract record GameEvent;
