namespace Tessera.NetClient;

/// <summary>
/// What precedes the body of a message:
/// <code>| flag (8) | id, varint (request, response) | route: code (16, big-endian) or length (8) + UTF-8 (request, notify, push) | body … |</code>
/// The flag holds "route is a code" in bit 0 and the message type in bits 1 to 3; bits 4 to 7 are ignored.
/// </summary>
public readonly struct MessageHeader
{
    public MessageHeader(int rawType, uint id, string? route, int bodyOffset)
    {
        RawType = rawType;
        Id = id;
        Route = route;
        BodyOffset = bodyOffset;
    }

    /// <summary>Bits 1 to 3 of the flag, 0 to 7; only 0 to 3 are <see cref="MessageType"/> values.</summary>
    public int RawType { get; }

    public MessageType Type => (MessageType)RawType;

    /// <summary>The id of a request or response, else 0.</summary>
    public uint Id { get; }

    /// <summary>The route of a request, notify or push; null for a response, whose route is the request's.</summary>
    public string? Route { get; }

    public int BodyOffset { get; }
}
