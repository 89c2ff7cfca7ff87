/// <summary>
/// A handle on the game-server channel: constructing one creates a fresh <see cref="NetWebSocketComp"/>, which
/// ends the channel of any earlier handle. Every operation forwards to that component.
/// </summary>
public class NetWebSocket
{
    protected readonly NetWebSocketComp m_webSocket;

    public NetWebSocket() => m_webSocket = NetWebSocketComp.CreateSocket();

    public bool Pause
    {
        get => m_webSocket.Pause;
        set => m_webSocket.Pause = value;
    }

    public void Open(string url) => m_webSocket.Open(url);
    public void Close() => m_webSocket.Close();
    public void Send(string message) => m_webSocket.Send(message);
    public void Send(byte[] data) => m_webSocket.Send(data);

    /// <summary>One listener per event: a callback replaces the earlier one, null removes it.</summary>
    public void OnOpen(Action<string>? callback) => m_webSocket.OnOpen(callback);
    public void OnClose(Action<string>? callback) => m_webSocket.OnClose(callback);
    public void OnError(Action<string>? callback) => m_webSocket.OnError(callback);
    public void OnMessage(Action<string>? callback) => m_webSocket.OnMessage(callback);
    public void OnData(Action<byte[]>? callback) => m_webSocket.OnData(callback);
}
