using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>
/// The client's message layer of one connection, built from the handshake answer: it sends requests and
/// notifies, receives responses and pushes, and remembers the route of every request until its response.
/// Main thread only.
/// </summary>
public sealed class MessageProtocol
{
    public const int MSG_Route_Limit = MessageCodec.RouteLimit;
    public const int MSG_Route_Mask = MessageCodec.RouteMask;
    public const int MSG_Type_Mask = MessageCodec.TypeMask;

    private readonly MessageCodec _codec;
    private readonly Dictionary<uint, string> _reqMap = new();

    /// <param name="dict">The handshake's route dictionary.</param>
    /// <param name="serverProtos">Descriptions of received bodies.</param>
    /// <param name="clientProtos">Descriptions of sent bodies.</param>
    /// <exception cref="ProtocolException">A dictionary value is not an unsigned 16-bit number.</exception>
    public MessageProtocol(JsonObject? dict, JsonObject? serverProtos, JsonObject? clientProtos) =>
        _codec = new MessageCodec(dict, clientProtos, serverProtos);

    public IReadOnlyDictionary<string, ushort> dict => _codec.dict;

    public IReadOnlyDictionary<ushort, string> abbrs => _codec.abbrs;

    public JsonObject encodeProtos => _codec.encodeProtos;

    public JsonObject decodeProtos => _codec.decodeProtos;

    public Protobuf.Protobuf protobuf => _codec.protobuf;

    /// <summary>Requests sent whose response has not arrived: id → route.</summary>
    public IReadOnlyDictionary<uint, string> reqMap => _reqMap;

    public byte[] encode(string route, JsonObject msg) => encode(route, 0, msg);

    /// <summary>One message: a request when <paramref name="id"/> is not 0, else a notify.</summary>
    /// <exception cref="ProtocolException">"Route is too long!", an id that is still waiting, a body that fails its check or a value that does not fit; nothing is recorded then.</exception>
    public byte[] encode(string route, uint id, JsonObject msg)
    {
        var bytes = _codec.EncodeMessage(id != 0 ? MessageType.MSG_REQUEST : MessageType.MSG_NOTIFY, id, route, msg);
        Record(id, route);
        return bytes;
    }

    /// <summary>The same message as <see cref="encode(string, uint, JsonObject)"/>, already wrapped in a data
    /// package, in a single array: what a send hands to the channel.</summary>
    public byte[] encodePackage(string route, uint id, JsonObject msg)
    {
        var bytes = _codec.EncodePackage(id != 0 ? MessageType.MSG_REQUEST : MessageType.MSG_NOTIFY, id, route, msg);
        Record(id, route);
        return bytes;
    }

    public Message? decode(byte[] buffer) => decode(buffer.AsSpan());

    /// <summary>A push, or the response to a request still waiting; null for anything else (a response to an
    /// unknown or answered id, a request or notify from the server, types 4 to 7).</summary>
    /// <exception cref="ProtocolException">The bytes do not decode (see <see cref="MessageCodec.ReadHeader"/>, <see cref="MessageCodec.DecodeBody"/>).</exception>
    public Message? decode(ReadOnlySpan<byte> buffer) =>
        TryReadHeader(buffer, out var type, out var route, out var header)
            ? _codec.ReadMessage(type, route, header.Id, buffer[header.BodyOffset..])
            : null;

    /// <summary>As <see cref="decode(ReadOnlySpan{byte})"/>, the message as its text lent in UTF-8 (see
    /// <see cref="MessageText"/>), with nothing allocated; false where decode gives null.</summary>
    /// <exception cref="ProtocolException">As decode.</exception>
    public bool TryDecodeText(ArraySegment<byte> buffer, out MessageText message)
    {
        message = default;
        if (!TryReadHeader(buffer, out var type, out var route, out var header)) return false;
        message = _codec.ReadMessageText(type, route, header.Id, buffer[header.BodyOffset..]);
        return true;
    }

    // A push, or the response to a request still waiting (its route the request's); false for anything else.
    private bool TryReadHeader(ReadOnlySpan<byte> buffer, out MessageType type, out string route, out MessageHeader header)
    {
        if (buffer.IsEmpty) ProtocolError.Throw(ProtocolErrorKind.MessageTooShort);
        type = (MessageType)((buffer[0] >> 1) & MSG_Type_Mask);
        route = "";
        header = default;
        if (type is not (MessageType.MSG_PUSH or MessageType.MSG_RESPONSE)) return false;

        header = _codec.ReadHeader(buffer);
        if (type == MessageType.MSG_PUSH)
        {
            route = header.Route!;
            return true;
        }
        if (header.Id == 0 || !_reqMap.Remove(header.Id, out var requested)) return false;
        route = requested;
        return true;
    }

    public static void writeShort(int offset, ushort value, Span<byte> bytes) =>
        BinaryPrimitives.WriteUInt16BigEndian(bytes[offset..], value);

    public static ushort readShort(int offset, ReadOnlySpan<byte> bytes) =>
        BinaryPrimitives.ReadUInt16BigEndian(bytes[offset..]);

    public static int byteLength(string msg) => Encoding.UTF8.GetByteCount(msg);

    public static void writeBytes(ReadOnlySpan<byte> source, int offset, Span<byte> target) =>
        source.CopyTo(target[offset..]);

    // After the encode, so a route that is too long is reported first; a refused id leaves nothing behind.
    private void Record(uint id, string route)
    {
        if (id != 0 && !_reqMap.TryAdd(id, route)) ProtocolError.Throw(ProtocolErrorKind.DuplicateRequestId);
    }
}
