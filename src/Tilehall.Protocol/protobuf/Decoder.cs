using System.Diagnostics;

namespace Tessera.Protobuf;

/// <summary>
/// Reading of varints and zigzag values. Unlike a lenient reader that stops at the end of the data, a varint
/// whose last byte still has bit 7 set is truncated and one longer than five bytes or above 2^32 − 1 is bad:
/// both raise <see cref="ProtocolException"/>, so a cut or forged package never yields a made-up value.
/// </summary>
public static class Decoder
{
    public static uint decodeUInt32(int offset, byte[] bytes, out int length)
    {
        int pos = offset;
        uint value = ReadVarUInt32(bytes, ref pos, bytes.Length);
        length = pos - offset;
        return value;
    }

    public static uint decodeUInt32(byte[] bytes) => decodeUInt32(0, bytes, out _);

    public static int decodeSInt32(byte[] bytes) => UnZigZag(decodeUInt32(0, bytes, out _));

    /// <summary>Inverse of <see cref="Encoder.ZigZag"/> over the whole 32-bit range.</summary>
    public static int UnZigZag(uint z) => (int)(z >> 1) ^ -(int)(z & 1);

    /// <summary>Reads a varint at <paramref name="pos"/>, never past <paramref name="end"/>, and moves past it.</summary>
    public static uint ReadVarUInt32(ReadOnlySpan<byte> data, ref int pos, int end)
    {
        Debug.Assert(end <= data.Length);
        if (end - pos >= Encoder.MaxVarUInt32Length)
        {
            // Five bytes are there: no bounds test per byte.
            uint b = data[pos];
            if (b < 0x80) { pos += 1; return b; }
            uint v = b & 0x7F;
            b = data[pos + 1]; v |= (b & 0x7F) << 7;
            if (b < 0x80) { pos += 2; return v; }
            b = data[pos + 2]; v |= (b & 0x7F) << 14;
            if (b < 0x80) { pos += 3; return v; }
            b = data[pos + 3]; v |= (b & 0x7F) << 21;
            if (b < 0x80) { pos += 4; return v; }
            b = data[pos + 4];
            if (b > 0x0F) ProtocolError.Throw(ProtocolErrorKind.BadVarint);
            pos += 5;
            return v | (b << 28);
        }
        return ReadVarUInt32Slow(data, ref pos, end);
    }

    private static uint ReadVarUInt32Slow(ReadOnlySpan<byte> data, ref int pos, int end)
    {
        uint v = 0;
        for (int shift = 0, i = pos; ; shift += 7, i++)
        {
            if (i >= end) ProtocolError.Throw(ProtocolErrorKind.Truncated);
            uint b = data[i];
            if (shift == 28 && b > 0x0F) ProtocolError.Throw(ProtocolErrorKind.BadVarint);
            v |= (b & 0x7F) << shift;
            if (b < 0x80)
            {
                pos = i + 1;
                return v;
            }
        }
    }
}
