using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessera.NetClient;

/// <summary>A decoded data message. A body read from the network keeps the text scripts get (a JSON body's own
/// text, a compact body's written straight from its bytes); its object is read from that text when first asked for,
/// which needs nothing of the connection's codec, so any thread may ask.</summary>
public sealed class Message
{
    // The text was checked (or written by us): only its nesting needs room, a compact body's repeated messages
    // adding an array level to each message level.
    private static readonly JsonDocumentOptions s_checkedText = new() { MaxDepth = 4 * JsonBody.MaxDepth };

    private JsonObject? _data;
    private string? _text;

    public Message(MessageType type, string route, uint id, JsonObject data)
    {
        this.type = type;
        this.route = route;
        this.id = id;
        _data = data;
    }

    /// <summary>A message whose body is JSON text already checked by <see cref="JsonBody.ReadText"/>, or written
    /// from a compact body.</summary>
    public Message(MessageType type, string route, uint id, string jsonText)
    {
        this.type = type;
        this.route = route;
        this.id = id;
        _text = jsonText;
    }

    public MessageType type { get; }

    public string route { get; }

    /// <summary>The request id; 0 for pushes and notifies.</summary>
    public uint id { get; }

    public JsonObject data => _data ??= JsonNode.Parse(_text!, null, s_checkedText)!.AsObject();

    /// <summary>The body as JSON text, as scripts get it: the text that arrived, or the compact text of a decoded
    /// compact body.</summary>
    public string text => _text ??= JsonBody.ToText(_data!);
}
