namespace Tessera.Protobuf;

/// <summary>What was wrong with bytes, descriptions or values at the protocol boundary.</summary>
/// <remarks>Keep in sync with the texts in <see cref="ProtocolError.MessageOf"/>; tests compare them.</remarks>
public enum ProtocolErrorKind
{
    /// <summary>A route of more than 255 UTF-8 bytes cannot be framed.</summary>
    RouteTooLong,
    /// <summary>The handshake answer lacks "code" or "sys", or its code is not 200.</summary>
    HandshakeError,
    /// <summary>Fewer bytes than a package header.</summary>
    PackageTooShort,
    /// <summary>A package header declares a body longer than the reader accepts.</summary>
    PackageTooLarge,
    /// <summary>A body of 2^24 bytes or more: the header has only 24 bits for its length.</summary>
    BodyTooLong,
    /// <summary>A message shorter than its flag, id or route part.</summary>
    MessageTooShort,
    /// <summary>A varint, length or fixed-width value runs past the end of its data.</summary>
    Truncated,
    /// <summary>A varint longer than five bytes or above 2^32 − 1.</summary>
    BadVarint,
    /// <summary>A route code that the handshake dictionary does not hold.</summary>
    UnknownRouteCode,
    /// <summary>Text that is not valid UTF-8.</summary>
    InvalidUtf8,
    /// <summary>A body or handshake that is not valid JSON text.</summary>
    InvalidJson,
    /// <summary>JSON text whose top level is not an object.</summary>
    NotAnObject,
    /// <summary>A body description that is not shaped as descriptions are.</summary>
    BadDescription,
    /// <summary>A message type name that resolves to no description.</summary>
    UnresolvedType,
    /// <summary>A field number that the description's "__tags" does not name.</summary>
    UnknownField,
    /// <summary>A non-repeated field that occurs twice in one message.</summary>
    DuplicateField,
    /// <summary>A field of a type that has no value coding ("uInt64", "sInt64").</summary>
    UnsupportedType,
    /// <summary>A value that does not parse for its field type.</summary>
    BadValue,
    /// <summary>A description lacking "__messages" where the check needs it.</summary>
    MissingMessages,
    /// <summary>A value that does not pass the check against its description (a required field is missing).</summary>
    CheckFailed,
    /// <summary>Messages nested deeper than the codec follows.</summary>
    TooDeep,
    /// <summary>A request id that is still waiting for its response.</summary>
    DuplicateRequestId,
    /// <summary>A route dictionary value that is not an unsigned 16-bit number.</summary>
    BadDictionary,
    /// <summary>A package or message type that this side does not accept in its state.</summary>
    Unexpected,
}
