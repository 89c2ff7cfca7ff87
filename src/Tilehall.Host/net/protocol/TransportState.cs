namespace Tessera.NetClient;

/// <summary>What the package reader is collecting; a new <see cref="Transporter"/> holds 0 until it connects.</summary>
public enum TransportState
{
    readHead = 1,
    readBody = 2,
    closed = 3,
}
