using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Tessera.Protobuf;

/// <summary>Varint, zigzag and fixed-width number coding, shared by the body codec and the message ids.</summary>
public static class Encoder
{
    /// <summary>Most bytes an unsigned 32-bit varint takes.</summary>
    public const int MaxVarUInt32Length = 5;

    public static byte[] encodeUInt32(uint n)
    {
        var bytes = new byte[VarUInt32Length(n)];
        WriteVarUInt32(bytes, n);
        return bytes;
    }

    public static byte[] encodeUInt32(string n) =>
        uint.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out uint v)
            ? encodeUInt32(v) : ProtocolError.Throw<byte[]>(ProtocolErrorKind.BadValue);

    public static byte[] encodeSInt32(int n) => encodeUInt32(ZigZag(n));

    public static byte[] encodeSInt32(string n) =>
        int.TryParse(n, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? encodeSInt32(v) : ProtocolError.Throw<byte[]>(ProtocolErrorKind.BadValue);

    public static byte[] encodeFloat(float n)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, n);
        return bytes;
    }

    public static int byteLength(string msg) => Encoding.UTF8.GetByteCount(msg);

    /// <summary>(n &lt;&lt; 1) XOR (n &gt;&gt; 31): 0, −1, 1, −2 become 0, 1, 2, 3.</summary>
    public static uint ZigZag(int n) => (uint)((n << 1) ^ (n >> 31));

    public static int VarUInt32Length(uint n) => n switch
    {
        < 1u << 7 => 1,
        < 1u << 14 => 2,
        < 1u << 21 => 3,
        < 1u << 28 => 4,
        _ => 5,
    };

    /// <summary>Writes the varint of <paramref name="n"/> at the start of <paramref name="dest"/>; returns its length.</summary>
    public static int WriteVarUInt32(Span<byte> dest, uint n)
    {
        int i = 0;
        while (n >= 0x80)
        {
            dest[i++] = (byte)(n | 0x80);
            n >>= 7;
        }
        dest[i++] = (byte)n;
        return i;
    }
}
