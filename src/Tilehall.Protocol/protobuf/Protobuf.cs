using System.Text.Json.Nodes;

namespace Tessera.Protobuf;

/// <summary>The body codec of one connection: an encoder for the bodies it sends, a decoder for those it receives.</summary>
public sealed class Protobuf
{
    public Protobuf(JsonObject? encodeProtos, JsonObject? decodeProtos)
    {
        encoder = new MsgEncoder(encodeProtos);
        decoder = new MsgDecoder(decodeProtos);
    }

    public MsgEncoder encoder { get; }

    public MsgDecoder decoder { get; }

    public byte[]? encode(string route, JsonObject msg) => encoder.encode(route, msg);

    public JsonObject? decode(string route, byte[] buffer) => decoder.decode(route, buffer);

    public JsonObject? decode(string route, ReadOnlySpan<byte> buffer) => decoder.decode(route, buffer);
}
