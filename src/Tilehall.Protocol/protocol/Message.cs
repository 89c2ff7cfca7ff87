using System.Text;
using System.Text.Json.Nodes;

namespace Tessera.NetClient;

/// <summary>A decoded data message. A body read from the network keeps the text scripts get (a JSON body's own
/// text, a compact body's written straight from its bytes); its object is made when first asked for.</summary>
public sealed class Message
{
    private JsonObject? _data;
    private string? _text;
    private readonly byte[]? _compactBody;
    private readonly MessageCodec? _codec;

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

    /// <summary>A message whose compact body <paramref name="codec"/> has turned into <paramref name="jsonText"/>.</summary>
    internal Message(MessageType type, string route, uint id, string jsonText, byte[] compactBody, MessageCodec codec)
        : this(type, route, id, jsonText)
    {
        _compactBody = compactBody;
        _codec = codec;
    }

    public MessageType type { get; }

    public string route { get; }

    /// <summary>The request id; 0 for pushes and notifies.</summary>
    public uint id { get; }

    public JsonObject data => _data ??= _codec is not null
        ? _codec.DecodeBody(route, _compactBody)
        : JsonBody.Parse(Encoding.UTF8.GetBytes(_text!));

    /// <summary>The body as JSON text, as scripts get it: the text that arrived, or the compact text of a decoded
    /// compact body.</summary>
    public string text => _text ??= JsonBody.ToText(_data!);
}
