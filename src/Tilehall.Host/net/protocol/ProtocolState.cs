/*
 * Decides which sends and received packages a connection's Protocol accepts.
 */
namespace Tessera.NetClient;

public enum ProtocolState
{
    start = 1,
    handshaking = 2,
    working = 3,
    closed = 4,
}
