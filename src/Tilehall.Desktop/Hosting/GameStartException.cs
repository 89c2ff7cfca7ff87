namespace Tilehall.Desktop.Hosting;

/// <summary>The game cannot start (missing folder, bad game.json, a scene that does not load); the message says why.</summary>
public sealed class GameStartException(string message, Exception? inner = null) : Exception(message, inner);
