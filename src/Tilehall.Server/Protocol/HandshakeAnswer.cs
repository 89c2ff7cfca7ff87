using System.Text.Json.Nodes;
using Tessera.NetClient;

namespace Tilehall.Server.Protocol;

/// <summary>
/// The server's side of the handshake, fixed for the server's life: the answer package, and the route
/// dictionary and description texts each session reads its own codec from.
/// </summary>
internal sealed class HandshakeAnswer
{
    private readonly byte[] _dict;
    private readonly byte[] _serverProtos;
    private readonly byte[] _clientProtos;

    public HandshakeAnswer(int heartbeatSeconds, JsonObject dict, JsonObject serverProtos, JsonObject clientProtos)
    {
        // Checks the dictionary once at start rather than in every session.
        _ = new MessageCodec(dict, serverProtos, clientProtos);
        _dict = JsonBody.ToUtf8(dict);
        _serverProtos = JsonBody.ToUtf8(serverProtos);
        _clientProtos = JsonBody.ToUtf8(clientProtos);
        var answer = new JsonObject
        {
            ["code"] = 200,
            ["sys"] = new JsonObject
            {
                ["heartbeat"] = heartbeatSeconds,
                ["dict"] = dict.DeepClone(),
                ["protos"] = new JsonObject
                {
                    ["server"] = serverProtos.DeepClone(),
                    ["client"] = clientProtos.DeepClone(),
                },
            },
            ["user"] = new JsonObject(),
        };
        Package = PackageProtocol.encode(PackageType.PKG_HANDSHAKE, JsonBody.ToUtf8(answer));
    }

    /// <summary>The whole PKG_HANDSHAKE package; never changed, so every session sends this array.</summary>
    public byte[] Package { get; }

    /// <summary>A codec of the session's own: object models are not safe to read from several threads at once.</summary>
    public MessageCodec NewCodec() =>
        new(JsonBody.Parse(_dict), encodeProtos: JsonBody.Parse(_serverProtos), decodeProtos: JsonBody.Parse(_clientProtos));
}
