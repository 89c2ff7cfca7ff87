namespace Tessera.NetClient;

/// <summary>Why a connection ended, as <see cref="TesseraClient.Disconnect"/> reports it.</summary>
public static class NetError
{
    /// <summary>The channel reported a close.</summary>
    public const int SocketClose = 1;
    /// <summary>The channel reported an error.</summary>
    public const int SocketError = 2;
    /// <summary>Nothing was received for more than two heartbeat intervals.</summary>
    public const int TimeOut = 3;
    /// <summary>The server sent a kick package.</summary>
    public const int Kick = 4;
    /// <summary>A package the connection's state does not accept, or bytes that do not decode.</summary>
    public const int MsgTypeError = 5;
}
