using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>
/// The message layer of one connection, for either end: route compression by dictionary code, and bodies
/// coded by the route's description or written as JSON text. The client wraps it in
/// <see cref="MessageProtocol"/>; the server uses it with the description sets the other way round.
/// Not thread-safe: encoding reuses one buffer.
/// </summary>
public sealed class MessageCodec
{
    public const int RouteLimit = 255;
    public const int RouteMask = 1;
    public const int TypeMask = 7;

    private readonly Dictionary<string, ushort> _dict = new(StringComparer.Ordinal);
    private readonly Dictionary<ushort, string> _abbrs = new();
    // Code → route for every code when the largest is below DenseCodes (as dictionaries number their routes): an
    // array read per message instead of a lookup. Empty otherwise.
    private readonly string?[] _routeByCode = [];
    private const int DenseCodes = 4096;
    // Routes that came as text lately, by a hash of their bytes: one that comes again costs no string.
    private readonly (byte[]? Utf8, string? Route)[] _textRoutes = new (byte[]?, string?)[TextRoutes];
    private const int TextRoutes = 64;   // a power of two
    private readonly WireBuffer _buffer = new();
    private readonly Utf8JsonWriter _json;

    /// <param name="dict">Route → 16-bit code; null for none.</param>
    /// <param name="encodeProtos">Descriptions of the bodies this end sends; null for none.</param>
    /// <param name="decodeProtos">Descriptions of the bodies this end receives; null for none.</param>
    /// <exception cref="ProtocolException">A dictionary value is not an unsigned 16-bit number.</exception>
    public MessageCodec(JsonObject? dict, JsonObject? encodeProtos, JsonObject? decodeProtos)
    {
        foreach (var (route, value) in dict ?? [])
        {
            if (!JsonNumbers.TryGetUInt32(value, out uint code) || code > ushort.MaxValue)
                ProtocolError.Throw(ProtocolErrorKind.BadDictionary);
            _dict[route] = (ushort)code;
            _abbrs[(ushort)code] = route; // a later route with the same code wins the way back
        }
        int largest = _abbrs.Count == 0 ? -1 : _abbrs.Keys.Max();
        if (largest < DenseCodes)
        {
            _routeByCode = new string?[largest + 1];
            foreach (var (code, route) in _abbrs) _routeByCode[code] = route;
        }
        protobuf = new Protobuf.Protobuf(encodeProtos, decodeProtos);
        _json = new Utf8JsonWriter(_buffer, JsonBody.WriterOptions);
    }

    public IReadOnlyDictionary<string, ushort> dict => _dict;

    public IReadOnlyDictionary<ushort, string> abbrs => _abbrs;

    public Protobuf.Protobuf protobuf { get; }

    public JsonObject encodeProtos => protobuf.encoder.protos;

    public JsonObject decodeProtos => protobuf.decoder.protos;

    /// <summary>The bytes of one message, for the body of a data package.</summary>
    /// <param name="id">Written for requests and responses only.</param>
    /// <param name="route">Written for requests, notifies and pushes; for every type it picks the body's description.</param>
    /// <exception cref="ProtocolException">The route is too long, the body fails its description's check, or a value does not fit.</exception>
    public byte[] EncodeMessage(MessageType type, uint id, string route, JsonObject body)
    {
        _buffer.Reset();
        Write(type, id, route, body);
        return _buffer.ToArray();
    }

    /// <summary>A whole data package holding the message, in a single array.</summary>
    public byte[] EncodePackage(MessageType type, uint id, string route, JsonObject body)
    {
        _buffer.Reset(PackageHeader.Size);
        Write(type, id, route, body);
        int bodyLength = _buffer.Length - PackageHeader.Size;
        if (bodyLength > PackageHeader.MaxBodyLength) ProtocolError.Throw(ProtocolErrorKind.BodyTooLong);
        new PackageHeader(PackageType.PKG_DATA, bodyLength).WriteTo(_buffer.Slice(0, PackageHeader.Size));
        return _buffer.ToArray();
    }

    /// <summary>Reads the flag, id and route; the body starts at <see cref="MessageHeader.BodyOffset"/>.
    /// Types 4 to 7 have nothing after the flag that could be read.</summary>
    /// <exception cref="ProtocolException">The message ends early, an id is a bad varint, a route code is unknown or a route is not UTF-8.</exception>
    public MessageHeader ReadHeader(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty) ProtocolError.Throw(ProtocolErrorKind.MessageTooShort);
        int flag = message[0];
        int type = (flag >> 1) & TypeMask;
        int pos = 1;
        uint id = 0;
        if (type is (int)MessageType.MSG_REQUEST or (int)MessageType.MSG_RESPONSE)
            id = ReadId(message, ref pos);
        string? route = null;
        if (type is (int)MessageType.MSG_REQUEST or (int)MessageType.MSG_NOTIFY or (int)MessageType.MSG_PUSH)
            route = (flag & RouteMask) != 0 ? ReadRouteCode(message, ref pos) : ReadRouteText(message, ref pos);
        return new MessageHeader(type, id, route, pos);
    }

    /// <summary>The body of a message of <paramref name="route"/>: by its description if it has one, else JSON text.</summary>
    /// <exception cref="ProtocolException">The body does not decode.</exception>
    public JsonObject DecodeBody(string route, ReadOnlySpan<byte> body) =>
        protobuf.decoder.decode(route, body) ?? JsonBody.Parse(body);

    /// <summary>The message of a body from the network: by its description if it has one, else JSON text; in both
    /// cases its text is read at once and its object only when asked for.</summary>
    /// <exception cref="ProtocolException">The body does not decode.</exception>
    public Message ReadMessage(MessageType type, string route, uint id, ReadOnlySpan<byte> body) =>
        protobuf.decoder.decodeText(route, body, JsonBody.WriterOptions) is { } text
            ? new Message(type, route, id, text)
            : new Message(type, route, id, JsonBody.ReadText(body));

    /// <summary>As <see cref="ReadMessage"/>, the text lent as UTF-8 (see <see cref="MessageText"/>): nothing made.</summary>
    /// <exception cref="ProtocolException">The body does not decode.</exception>
    public MessageText ReadMessageText(MessageType type, string route, uint id, ArraySegment<byte> body)
    {
        if (!protobuf.decoder.TryDecodeUtf8(route, body, JsonBody.WriterOptions, out var text))
        {
            JsonBody.CheckText(body);
            text = body;
        }
        return new MessageText(type, route, id, text);
    }

    private static uint ReadId(ReadOnlySpan<byte> message, ref int pos)
    {
        try
        {
            return Protobuf.Decoder.ReadVarUInt32(message, ref pos, message.Length);
        }
        catch (ProtocolException e) when (e.Kind == ProtocolErrorKind.Truncated)
        {
            throw new ProtocolException(ProtocolErrorKind.MessageTooShort);
        }
    }

    private string ReadRouteCode(ReadOnlySpan<byte> message, ref int pos)
    {
        if (message.Length - pos < 2) ProtocolError.Throw(ProtocolErrorKind.MessageTooShort);
        ushort code = MessageProtocol.readShort(pos, message);
        pos += 2;
        string? route = code < _routeByCode.Length ? _routeByCode[code] : _routeByCode.Length == 0 ? _abbrs.GetValueOrDefault(code) : null;
        return route ?? ProtocolError.Throw<string>(ProtocolErrorKind.UnknownRouteCode);
    }

    private string ReadRouteText(ReadOnlySpan<byte> message, ref int pos)
    {
        if (message.Length - pos < 1) ProtocolError.Throw(ProtocolErrorKind.MessageTooShort);
        int length = message[pos++];
        if (message.Length - pos < length) ProtocolError.Throw(ProtocolErrorKind.MessageTooShort);
        var bytes = message.Slice(pos, length);
        if (!Utf8.IsValid(bytes)) ProtocolError.Throw(ProtocolErrorKind.InvalidUtf8);
        pos += length;
        var hash = new HashCode();
        hash.AddBytes(bytes);
        ref var recent = ref _textRoutes[hash.ToHashCode() & (TextRoutes - 1)];
        if (recent.Utf8 is not null && bytes.SequenceEqual(recent.Utf8)) return recent.Route!;
        string route = Encoding.UTF8.GetString(bytes);
        recent = (bytes.ToArray(), route);
        return route;
    }

    private void Write(MessageType type, uint id, string route, JsonObject body)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(body);
        bool routed = type != MessageType.MSG_RESPONSE;
        // The length limit comes before the dictionary: a coded route that is too long is refused too.
        int routeBytes = routed ? MessageProtocol.byteLength(route) : 0;
        if (routeBytes > RouteLimit) ProtocolError.Throw(ProtocolErrorKind.RouteTooLong);

        bool coded = routed && _dict.ContainsKey(route);
        _buffer.WriteByte((byte)((int)type << 1 | (coded ? RouteMask : 0)));
        if (type is MessageType.MSG_REQUEST or MessageType.MSG_RESPONSE) _buffer.WriteVarUInt32(id);
        if (coded)
        {
            _buffer.WriteUInt16BigEndian(_dict[route]);
        }
        else if (routed)
        {
            _buffer.WriteByte((byte)routeBytes);
            _buffer.WriteUtf8(route, routeBytes);
        }

        if (protobuf.encoder.HasDescription(route))
        {
            if (!protobuf.encoder.EncodeTo(_buffer, route, body)) ProtocolError.Throw(ProtocolErrorKind.CheckFailed);
        }
        else
        {
            _json.Reset(_buffer);
            body.WriteTo(_json);
            _json.Flush();
        }
    }
}
