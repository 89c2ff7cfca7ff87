using System.Buffers.Binary;

namespace Tessera.NetClient;

/// <summary>
/// The 4-byte package header:
/// <code>| type (8) | body length, big-endian (24) | body … |</code>
/// </summary>
public readonly struct PackageHeader
{
    public const int Size = 4;

    /// <summary>The largest body length the 24-bit field can carry.</summary>
    public const int MaxBodyLength = 0xFFFFFF;

    public PackageHeader(PackageType type, int bodyLength)
    {
        Type = type;
        BodyLength = bodyLength;
    }

    /// <summary>The type byte as received; values outside <see cref="PackageType"/> are kept for the caller to refuse.</summary>
    public PackageType Type { get; }

    public int BodyLength { get; }

    public int PackageLength => Size + BodyLength;

    public static PackageHeader Parse(ReadOnlySpan<byte> header) =>
        new((PackageType)header[0], header[1] << 16 | header[2] << 8 | header[3]);

    public void WriteTo(Span<byte> dest)
    {
        dest[0] = (byte)Type;
        dest[1] = (byte)(BodyLength >> 16);
        BinaryPrimitives.WriteUInt16BigEndian(dest[2..], (ushort)BodyLength);
    }
}
