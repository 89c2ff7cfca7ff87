using System.Text.Json.Nodes;

namespace Tessera.NetClient;

/// <summary>The body of the client's handshake package.</summary>
public static class HandshakeRequest
{
    public const string Version = "0.0.1";
    public const string Type = "js-websocket";

    /// <summary>{"sys":{"type":"js-websocket","version":"0.0.1","rsa":{},"protoVersion":0},"user":…}, keys in that order;
    /// an empty user object when <paramref name="user"/> is null.</summary>
    public static JsonObject Build(JsonObject? user) => new()
    {
        ["sys"] = new JsonObject { ["type"] = Type, ["version"] = Version, ["rsa"] = new JsonObject(), ["protoVersion"] = 0 },
        ["user"] = user ?? new JsonObject(),
    };
}
