using System.Text.Json.Nodes;
using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>
/// What a client takes from the server's handshake answer: the connection's message layer (dictionary and
/// both description sets), the heartbeat interval and the user object.
/// </summary>
public sealed class HandshakeAnswer
{
    private HandshakeAnswer(MessageProtocol messageProtocol, int heartbeatSeconds, JsonObject user)
    {
        MessageProtocol = messageProtocol;
        HeartbeatSeconds = heartbeatSeconds;
        User = user;
    }

    public MessageProtocol MessageProtocol { get; }

    /// <summary>"sys"."heartbeat" in whole seconds; 0 when absent.</summary>
    public int HeartbeatSeconds { get; }

    /// <summary>"user", or an empty object when absent.</summary>
    public JsonObject User { get; }

    /// <summary>Reads an answer: "code" must be 200 and "sys" an object; "dict", "protos" (with both "server" and
    /// "client") and "heartbeat" are optional.</summary>
    /// <exception cref="ProtocolException">"Handshake error! Please check your handshake config." for an answer
    /// that is not shaped so; <see cref="ProtocolErrorKind.BadDictionary"/> for a route code beyond 16 bits.</exception>
    public static HandshakeAnswer Read(JsonObject msg)
    {
        if (!msg.TryGetPropertyValue("code", out var code) || !JsonNumbers.TryGetInt32(code, out int status) || status != 200
            || msg["sys"] is not JsonObject sys)
            throw new ProtocolException(ProtocolErrorKind.HandshakeError);

        var dict = Optional(sys, "dict") ?? [];
        JsonObject server = [], client = [];
        if (sys.ContainsKey("protos"))
        {
            var protos = Optional(sys, "protos") ?? Error();
            server = Optional(protos, "server") ?? Error();
            client = Optional(protos, "client") ?? Error();
        }

        int heartbeat = 0;
        if (sys.TryGetPropertyValue("heartbeat", out var interval) && !JsonNumbers.TryGetInt32(interval, out heartbeat)) Error();

        return new HandshakeAnswer(new MessageProtocol(dict, server, client), heartbeat, msg["user"] as JsonObject ?? []);
    }

    /// <summary>The object under <paramref name="key"/>, null when absent; anything else there is a handshake error.</summary>
    private static JsonObject? Optional(JsonObject parent, string key) =>
        !parent.TryGetPropertyValue(key, out var node) ? null : node as JsonObject ?? Error();

    private static JsonObject Error() => ProtocolError.Throw<JsonObject>(ProtocolErrorKind.HandshakeError);
}
