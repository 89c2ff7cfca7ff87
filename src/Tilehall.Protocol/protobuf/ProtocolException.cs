namespace Tessera.Protobuf;

/// <summary>
/// Bad bytes from the peer, a bad description or a value that cannot be sent. The connection code maps a
/// received one to the message-type error and closes; a sent one goes back to the caller of the send.
/// </summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(ProtocolErrorKind kind) : base(ProtocolError.MessageOf(kind)) => Kind = kind;

    public ProtocolErrorKind Kind { get; }
}
