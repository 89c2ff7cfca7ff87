using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>Package encoding and decoding; stateless.</summary>
public static class PackageProtocol
{
    public const int HEADER_LENGTH = PackageHeader.Size;

    /// <summary>A package without body: the type and three zero bytes.</summary>
    public static byte[] encode(PackageType type) => [(byte)type, 0, 0, 0];

    /// <summary>A new array with the header and <paramref name="body"/>.</summary>
    /// <exception cref="ProtocolException">The body has 2^24 bytes or more, more than the header can announce.
    /// Writing only the low 24 bits of its length would desynchronise the peer's reader.</exception>
    public static byte[] encode(PackageType type, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.Length > PackageHeader.MaxBodyLength) ProtocolError.Throw(ProtocolErrorKind.BodyTooLong);
        var package = new byte[HEADER_LENGTH + body.Length];
        new PackageHeader(type, body.Length).WriteTo(package);
        MessageProtocol.writeBytes(body, HEADER_LENGTH, package);
        return package;
    }

    /// <summary>One whole package: the type is the first byte and the body every byte after the first four;
    /// the length field is not consulted.</summary>
    /// <exception cref="ProtocolException">Fewer than four bytes.</exception>
    public static Package decode(byte[] buf)
    {
        if (buf.Length < HEADER_LENGTH) ProtocolError.Throw(ProtocolErrorKind.PackageTooShort);
        return new Package((PackageType)buf[0], buf.AsSpan(HEADER_LENGTH).ToArray());
    }
}
