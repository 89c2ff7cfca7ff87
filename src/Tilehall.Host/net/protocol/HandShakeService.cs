using System.Text.Json.Nodes;

namespace Tessera.NetClient;

/// <summary>Sends the handshake request and its acknowledgement, and keeps the callback for the answer's user object.</summary>
public class HandShakeService
{
    public const string Version = HandshakeRequest.Version;
    public const string Type = HandshakeRequest.Type;

    private readonly Protocol protocol;
    private Action<JsonObject>? callback;

    public HandShakeService(Protocol protocol) => this.protocol = protocol;

    public void request(JsonObject? user, Action<JsonObject>? callback)
    {
        protocol.send(PackageType.PKG_HANDSHAKE, JsonBody.ToUtf8(buildMsg(user)));
        this.callback = callback;
    }

    /// <summary>The request object; <paramref name="user"/> is copied into it, so the caller's object stays its own.</summary>
    public JsonObject buildMsg(JsonObject? user) => HandshakeRequest.Build((JsonObject?)user?.DeepClone());

    /// <summary>Sends 02 00 00 00.</summary>
    public void ack() => protocol.send(PackageType.PKG_HANDSHAKE_ACK);

    public void invokeCallback(JsonObject data) => callback?.Invoke(data);
}
