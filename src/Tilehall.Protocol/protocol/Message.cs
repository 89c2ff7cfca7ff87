using System.Text;
using System.Text.Json.Nodes;

namespace Tessera.NetClient;

/// <summary>A decoded data message. A JSON body that arrived as text keeps that text; its object is read from it
/// when first asked for.</summary>
public sealed class Message
{
    private JsonObject? _data;
    private string? _text;

    public Message(MessageType type, string route, uint id, JsonObject data)
    {
        this.type = type;
        this.route = route;
        this.id = id;
        _data = data;
    }

    /// <summary>A message whose body is JSON text already checked by <see cref="JsonBody.ReadText"/>.</summary>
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

    public JsonObject data => _data ??= JsonBody.Parse(Encoding.UTF8.GetBytes(_text!));

    /// <summary>The body as JSON text, as scripts get it: the text that arrived, or the compact text of a decoded
    /// compact body.</summary>
    public string text => _text ??= JsonBody.ToText(_data!);
}
