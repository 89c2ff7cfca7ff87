using System.Text.Json.Nodes;

namespace Tessera.NetClient;

/// <summary>A decoded data message.</summary>
public sealed class Message
{
    public Message(MessageType type, string route, uint id, JsonObject data)
    {
        this.type = type;
        this.route = route;
        this.id = id;
        this.data = data;
    }

    public MessageType type { get; }

    public string route { get; }

    /// <summary>The request id; 0 for pushes and notifies.</summary>
    public uint id { get; }

    public JsonObject data { get; }
}
