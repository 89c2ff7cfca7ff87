using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessera.Protobuf;

/// <summary>One field of a <see cref="MessageDescription"/>, read once from its JSON description.</summary>
internal sealed class FieldDescription
{
    private readonly MessageDescription _owner;
    private MessageDescription? _message;
    private bool _resolved;
    private byte[]? _jsonName;
    private JavaScriptEncoder? _jsonNameEncoder;
    private int _jsonNameSurplus;

    public FieldDescription(MessageDescription owner, string name, JsonObject description, int slot)
    {
        _owner = owner;
        Name = name;
        Slot = slot;
        Option = description["option"] is JsonValue o && o.TryGetValue(out string? option)
            ? option switch
            {
                "required" => FieldOption.Required,
                "optional" => FieldOption.Optional,
                "repeated" => FieldOption.Repeated,
                _ => FieldOption.Other,
            }
            : FieldOption.Other;

        if (description.TryGetPropertyValue("type", out var type))
        {
            if (type is not JsonValue t || !t.TryGetValue(out string? typeName)) throw new ProtocolException(ProtocolErrorKind.BadDescription);
            TypeName = typeName;
            Kind = typeName switch
            {
                "uInt32" => FieldKind.UInt32,
                "int32" or "sInt32" => FieldKind.SInt32,
                "float" => FieldKind.Float,
                "double" => FieldKind.Double,
                "string" => FieldKind.String,
                "uInt64" or "sInt64" => FieldKind.Unsupported,
                _ => FieldKind.Message,
            };
            IsSimple = Util.isSimpleType(typeName);
        }

        if (TypeName is not null && description.TryGetPropertyValue("tag", out var tag))
        {
            if (!JsonNumbers.TryGetUInt32(tag, out uint number) || number > uint.MaxValue >> 3)
                throw new ProtocolException(ProtocolErrorKind.BadDescription);
            Key = number << 3 | (uint)Util.wireTypeOf(TypeName);
        }
    }

    public string Name { get; }

    /// <summary>Where the field stands in its message's <see cref="MessageDescription.Fields"/>.</summary>
    public int Slot { get; }

    public FieldOption Option { get; }

    /// <summary>The "type" name; null when the description has none.</summary>
    public string? TypeName { get; }

    public FieldKind Kind { get; }

    public bool IsSimple { get; }

    /// <summary>The field key, (tag &lt;&lt; 3) OR wire type; null when "type" or "tag" is missing.</summary>
    public uint? Key { get; }

    /// <summary>The description of a message-typed field, null when its type name resolves nowhere.</summary>
    public MessageDescription? Message
    {
        get
        {
            if (!_resolved)
            {
                // Resolving in the constructor would recurse without end on a self-referencing
                // type, since Compile stores a description only once built.
                _message = Kind == FieldKind.Message ? _owner.Resolve(TypeName!) : null;
                _resolved = true;
            }
            return _message;
        }
    }

    /// <summary>The name as compact JSON text followed by the colon (<c>"name":</c>), escaped as a writer with
    /// <paramref name="encoder"/> escapes it; made on first use, again only if the encoder changes.</summary>
    /// <param name="surplus">Its UTF-8 length less its UTF-16 length (0 for an ASCII name).</param>
    public ReadOnlySpan<byte> JsonName(JavaScriptEncoder? encoder, out int surplus)
    {
        if (_jsonName is null || _jsonNameEncoder != encoder)
        {
            var output = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = encoder }))
            {
                writer.WriteStartObject();
                writer.WriteNumber(Name, 0);
                writer.WriteEndObject();
            }
            // {"name":0} without the braces and the value.
            _jsonName = output.WrittenSpan[1..^2].ToArray();
            _jsonNameEncoder = encoder;
            _jsonNameSurplus = JsonTextOutput.SurplusOf(_jsonName);
        }
        surplus = _jsonNameSurplus;
        return _jsonName;
    }
}
