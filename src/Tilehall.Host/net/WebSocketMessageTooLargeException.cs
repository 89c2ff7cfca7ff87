/// <summary>The peer sent one WebSocket message longer than <see cref="WebSocketLimits.MaxMessageBytes"/>; the
/// connection was dropped without buffering the rest.</summary>
public sealed class WebSocketMessageTooLargeException(int limit)
    : Exception($"the server sent a WebSocket message longer than {limit} bytes");
