/*
 * Encodes a JSON object in two passes over one description. CheckMsg walks the description's
 * fields and decides whether a body is made at all; EncodeMsg then walks the value's own keys and
 * appends bytes, handing arrays to EncodeArray and single values to EncodeProp, which calls
 * EncodeMsg again for a nested message. The encode method collects the body in the instance's own
 * buffer and copies it out, while EncodeTo appends to a buffer the caller supplies.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Tessera.Protobuf;

/// <summary>Encodes JSON objects into compact bodies against one description set.</summary>
public sealed class MsgEncoder
{
    private readonly DescriptionSet _set;
    /// <summary>
    /// Shared by the encode calls of this instance, so two of them must not overlap: the second
    /// Reset would drop bytes the first is still writing.
    /// </summary>
    private readonly WireBuffer _buffer = new();

    public MsgEncoder(JsonObject? protos) => _set = new DescriptionSet(protos);

    public JsonObject protos => _set.Protos;

    public bool HasDescription(string route) => _set.Has(route);

    /// <summary>The body of <paramref name="msg"/> for <paramref name="route"/>; null when the route has no
    /// description or <paramref name="msg"/> fails the check (a required field is missing).</summary>
    /// <exception cref="ProtocolException">A value does not fit its type, or the description is malformed.</exception>
    public byte[]? encode(string route, JsonObject msg)
    {
        // Reset comes first because a call that threw halfway leaves its partial bytes behind.
        _buffer.Reset();
        return EncodeTo(_buffer, route, msg) ? _buffer.ToArray() : null;
    }

    /// <summary>Appends the body to <paramref name="buffer"/>; false (nothing written) when
    /// <see cref="encode"/> would give null.</summary>
    internal bool EncodeTo(WireBuffer buffer, string route, JsonObject msg)
    {
        var d = _set.ForRoute(route);
        // The check finishes before the first write, which keeps the buffer untouched on false. An
        // exception out of EncodeMsg is different: bytes already appended stay.
        if (d is null || !CheckMsg(msg, d, 0)) return false;
        EncodeMsg(buffer, msg, d, 0);
        return true;
    }

    // Only "required" fields can fail the check; nested failures under "optional" do not count, but errors do.
    private static bool CheckMsg(JsonObject? value, MessageDescription d, int depth)
    {
        if (depth > DescriptionSet.MaxDepth) ProtocolError.Throw(ProtocolErrorKind.TooDeep);
        foreach (var f in d.Fields)
        {
            switch (f.Option)
            {
                case FieldOption.Required:
                    // Having the key is enough: a null under it passes here, and for a string or
                    // message field EncodeProp then throws BadValue. A required message is not
                    // descended into.
                    if (value is null || !value.ContainsKey(f.Name)) return false;
                    break;
                case FieldOption.Optional:
                    // Tested before the value is looked at, so an optional field needs the message
                    // table even when the value leaves that field out.
                    if (d.Messages is null) ProtocolError.Throw(ProtocolErrorKind.MissingMessages);
                    if (value is not null && value.TryGetPropertyValue(f.Name, out var nested) && f.Message is { } m)
                        CheckMsg(nested as JsonObject, m, depth + 1);
                    break;
                case FieldOption.Repeated:
                    if (f.TypeName is null || value is null || !value.TryGetPropertyValue(f.Name, out var list)) break;
                    if (d.Messages is null) ProtocolError.Throw(ProtocolErrorKind.MissingMessages);
                    // An element that is not an object reaches CheckMsg as null, and so fails if
                    // its type has a required field. A value that is no array passes, and
                    // EncodeMsg later writes nothing for it.
                    if (f.Message is { } element && list is JsonArray items)
                        for (int i = 0; i < items.Count; i++)
                            if (!CheckMsg(items[i] as JsonObject, element, depth + 1)) return false;
                    break;
            }
        }
        return true;
    }

    private static void EncodeMsg(WireBuffer buffer, JsonObject value, MessageDescription d, int depth)
    {
        if (depth > DescriptionSet.MaxDepth) ProtocolError.Throw(ProtocolErrorKind.TooDeep);
        // The value's own key order is the wire order. Index loops: the object model's enumerators are
        // interfaces, ten times slower than indexing here.
        for (int i = 0; i < value.Count; i++)
        {
            var (name, node) = value.GetAt(i);
            var f = d.Field(name);
            // Keys the description does not know are left out of the body without an error.
            if (f is null) continue;
            switch (f.Option)
            {
                case FieldOption.Required or FieldOption.Optional:
                    if (f.Key is not { } key) break;
                    buffer.WriteVarUInt32(key);
                    EncodeProp(buffer, node, f, depth);
                    break;
                case FieldOption.Repeated:
                    // An empty array writes nothing, not even its key, so the decoded object lacks
                    // the field instead of holding an empty list.
                    if (node is JsonArray { Count: > 0 } list) EncodeArray(buffer, list, f, depth);
                    break;
            }
        }
    }

    private static void EncodeArray(WireBuffer buffer, JsonArray list, FieldDescription f, int depth)
    {
        if (f.Key is not { } key) throw new ProtocolException(ProtocolErrorKind.BadDescription);
        if (f.IsSimple)
        {
            // The number after the key counts values, not bytes as in standard protobuf packing:
            // the uInt32 list [1, 2, 300] follows its key as 03 01 02 AC 02.
            buffer.WriteVarUInt32(key);
            buffer.WriteVarUInt32((uint)list.Count);
            for (int i = 0; i < list.Count; i++) EncodeProp(buffer, list[i], f, depth);
        }
        else
        {
            // Here each element repeats the key; the decoder appends one element per key it meets.
            for (int i = 0; i < list.Count; i++)
            {
                buffer.WriteVarUInt32(key);
                EncodeProp(buffer, list[i], f, depth);
            }
        }
    }

    private static void EncodeProp(WireBuffer buffer, JsonNode? node, FieldDescription f, int depth)
    {
        switch (f.Kind)
        {
            case FieldKind.UInt32:
                buffer.WriteVarUInt32(JsonNumbers.TryGetUInt32(node, out uint u) ? u : BadValue<uint>());
                break;
            case FieldKind.SInt32:
                // ZigZag keeps small negatives short: -1 becomes 1 and 1 becomes 2, one byte each.
                buffer.WriteVarUInt32(Encoder.ZigZag(JsonNumbers.TryGetInt32(node, out int i) ? i : BadValue<int>()));
                break;
            case FieldKind.Float:
                buffer.WriteSingle(JsonNumbers.TryGetSingle(node, out float s) ? s : BadValue<float>());
                break;
            case FieldKind.Double:
                buffer.WriteDouble(JsonNumbers.TryGetDouble(node, out double d) ? d : BadValue<double>());
                break;
            case FieldKind.String:
                // An object or array under a string field is sent as its JSON text, so the decoder
                // gives back a string such as "[1,2]".
                string text = node switch
                {
                    JsonValue v => JsonNumbers.TextOf(v),
                    null => BadValue<string>(),
                    _ => node.ToJsonString(),
                };
                // The prefix is the UTF-8 byte count, not text.Length: "é" is one char but two
                // bytes.
                int count = Encoding.UTF8.GetByteCount(text);
                buffer.WriteVarUInt32((uint)count);
                buffer.WriteUtf8(text, count);
                break;
            case FieldKind.Message:
                var m = f.Message ?? throw new ProtocolException(ProtocolErrorKind.UnresolvedType);
                if (node is not JsonObject nested) throw new ProtocolException(ProtocolErrorKind.BadValue);
                // The nested length is unknown until its fields are written. The start is kept as
                // an index because the buffer may be reallocated meanwhile; a part of 128 bytes
                // needs a two-byte length and is moved up by one.
                int start = buffer.BeginLengthPrefixed();
                EncodeMsg(buffer, nested, m, depth + 1);
                buffer.EndLengthPrefixed(start);
                break;
            default:
                throw new ProtocolException(ProtocolErrorKind.UnsupportedType);
        }
    }

    private static T BadValue<T>() => ProtocolError.Throw<T>(ProtocolErrorKind.BadValue);
}
