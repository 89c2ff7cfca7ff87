using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessera.Protobuf;

/// <summary>
/// Decodes compact bodies into JSON objects against one description set; each field's type comes from the
/// description, not from the wire type. The read position lives in a reader on the stack, so a decode
/// holds no state between calls.
/// </summary>
public sealed class MsgDecoder
{
    private readonly DescriptionSet _set;

    public MsgDecoder(JsonObject? protos) => _set = new DescriptionSet(protos);

    public JsonObject protos => _set.Protos;

    public bool HasDescription(string route) => _set.Has(route);

    public JsonObject? decode(string route, byte[] buf) => decode(route, buf.AsSpan());

    /// <summary>A new object filled from the whole of <paramref name="buf"/>; null when the route has no description.</summary>
    /// <exception cref="ProtocolException">The bytes do not decode against the description.</exception>
    public JsonObject? decode(string route, ReadOnlySpan<byte> buf)
    {
        var d = _set.ForRoute(route);
        if (d is null) return null;
        var reader = new BodyReader(buf);
        var result = new JsonObject();
        DecodeMsg(ref reader, result, d, buf.Length, 0);
        return result;
    }

    /// <summary>The JSON text of what <see cref="decode(string, ReadOnlySpan{byte})"/> would make, written straight
    /// from the bytes; null when the route has no description.</summary>
    /// <exception cref="ProtocolException">As decode.</exception>
    public string? decodeText(string route, ReadOnlySpan<byte> buf, JsonWriterOptions options)
    {
        var d = _set.ForRoute(route);
        return d is null ? null : BodyText.Write(buf, d, options);
    }

    /// <summary>As <see cref="decodeText"/>, the text as UTF-8 lent from the thread's buffer (valid until the thread's
    /// next body); false when the route has no description.</summary>
    /// <exception cref="ProtocolException">As decode.</exception>
    internal bool TryDecodeUtf8(string route, ReadOnlySpan<byte> buf, JsonWriterOptions options, out ArraySegment<byte> text)
    {
        var d = _set.ForRoute(route);
        text = d is null ? default : BodyText.WriteUtf8(buf, d, options);
        return d is not null;
    }

    // Keep in step with BodyText.WriteInOrder, which makes the same checks without making the object.
    private static void DecodeMsg(ref BodyReader reader, JsonObject result, MessageDescription d, int end, int depth)
    {
        if (depth > DescriptionSet.MaxDepth) ProtocolError.Throw(ProtocolErrorKind.TooDeep);
        while (reader.Position < end)
        {
            var f = d.FieldForNumber(reader.ReadVarUInt32(end) >> 3);
            switch (f.Option)
            {
                case FieldOption.Required or FieldOption.Optional:
                    if (!result.TryAdd(f.Name, DecodeProp(ref reader, f, end, depth))) ProtocolError.Throw(ProtocolErrorKind.DuplicateField);
                    break;
                case FieldOption.Repeated:
                    JsonArray list;
                    if (result.TryGetPropertyValue(f.Name, out var existing))
                        list = existing as JsonArray ?? throw new ProtocolException(ProtocolErrorKind.BadDescription);
                    else
                        result.Add(f.Name, list = new JsonArray());
                    if (f.IsSimple)
                    {
                        // Every value takes at least one byte, so a count beyond the bytes left is a lie.
                        for (int n = reader.ReadLength(end); n > 0; n--) list.Add(DecodeProp(ref reader, f, end, depth));
                    }
                    else
                    {
                        list.Add(DecodeProp(ref reader, f, end, depth));
                    }
                    break;
                default:
                    throw new ProtocolException(ProtocolErrorKind.BadDescription);
            }
        }
    }

    private static JsonNode DecodeProp(ref BodyReader reader, FieldDescription f, int end, int depth)
    {
        switch (f.Kind)
        {
            case FieldKind.UInt32:
                return JsonValue.Create(reader.ReadVarUInt32(end));
            case FieldKind.SInt32:
                return JsonValue.Create(Decoder.UnZigZag(reader.ReadVarUInt32(end)));
            case FieldKind.Float:
                return JsonValue.Create(reader.ReadSingle(end));
            case FieldKind.Double:
                return JsonValue.Create(reader.ReadDouble(end));
            case FieldKind.String:
                return JsonValue.Create(reader.ReadString(end));
            case FieldKind.Message:
                var m = f.Message ?? throw new ProtocolException(ProtocolErrorKind.UnresolvedType);
                int length = reader.ReadLength(end);
                var nested = new JsonObject();
                DecodeMsg(ref reader, nested, m, reader.Position + length, depth + 1);
                return nested;
            default:
                throw new ProtocolException(ProtocolErrorKind.UnsupportedType);
        }
    }
}
