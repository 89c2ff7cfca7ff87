namespace Tessera.NetClient;

/// <summary>A decoded data message as the text scripts get, without a <see cref="Message"/> or a string: the body's
/// JSON text as UTF-8, lent (a JSON body's own bytes in the received buffer, a compact body's text in the thread's
/// output) until the next message is decoded on this thread or the received buffer is reused.</summary>
public readonly struct MessageText
{
    public MessageText(MessageType type, string route, uint id, ArraySegment<byte> utf8)
    {
        Type = type;
        Route = route;
        Id = id;
        Utf8 = utf8;
    }

    public MessageType Type { get; }

    public string Route { get; }

    /// <summary>The request id; 0 for pushes.</summary>
    public uint Id { get; }

    public ArraySegment<byte> Utf8 { get; }
}
