namespace Tessera.NetClient;

/// <summary>The client's own event names; every other event of the client is a push route.</summary>
public static class NetEventName
{
    public const string EConnected = "connected";
    public const string EDisconnect = "disconnect";
}
