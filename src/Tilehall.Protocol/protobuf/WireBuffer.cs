using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tessera.Protobuf;

/// <summary>
/// Growable output buffer kept for the life of a connection's codec, so encoding a message allocates only
/// its finished array. Also an <see cref="IBufferWriter{T}"/> for writing JSON text straight into it.
/// Not thread-safe: one encode at a time.
/// </summary>
internal sealed class WireBuffer : IBufferWriter<byte>
{
    private byte[] _buf = new byte[256];
    private int _pos;

    public int Length => _pos;

    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _pos);

    /// <summary>Empties the buffer, keeping <paramref name="reserve"/> bytes at the front for a header.</summary>
    public void Reset(int reserve = 0)
    {
        EnsureCapacity(reserve);
        _pos = reserve;
    }

    public Span<byte> Slice(int start, int length) => _buf.AsSpan(start, length);

    public byte[] ToArray() => _buf.AsSpan(0, _pos).ToArray();

    public void WriteByte(byte b)
    {
        EnsureCapacity(1);
        _buf[_pos++] = b;
    }

    public void WriteVarUInt32(uint n)
    {
        EnsureCapacity(Encoder.MaxVarUInt32Length);
        _pos += Encoder.WriteVarUInt32(_buf.AsSpan(_pos), n);
    }

    public void WriteUInt16BigEndian(ushort n)
    {
        EnsureCapacity(2);
        BinaryPrimitives.WriteUInt16BigEndian(_buf.AsSpan(_pos), n);
        _pos += 2;
    }

    public void WriteSingle(float n)
    {
        EnsureCapacity(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_pos), n);
        _pos += 4;
    }

    public void WriteDouble(double n)
    {
        EnsureCapacity(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buf.AsSpan(_pos), n);
        _pos += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        EnsureCapacity(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_pos));
        _pos += bytes.Length;
    }

    /// <summary>Writes the UTF-8 bytes of <paramref name="text"/> whose count the caller already knows.</summary>
    public void WriteUtf8(string text, int byteCount)
    {
        EnsureCapacity(byteCount);
        _pos += Encoding.UTF8.GetBytes(text, _buf.AsSpan(_pos));
    }

    /// <summary>Starts a length-prefixed part; <see cref="EndLengthPrefixed"/> fills in the length.</summary>
    public int BeginLengthPrefixed()
    {
        WriteByte(0);
        return _pos;
    }

    public void EndLengthPrefixed(int start)
    {
        // One byte was reserved; a longer length moves the part forward once, which is rare for game messages.
        uint length = (uint)(_pos - start);
        int size = Encoder.VarUInt32Length(length);
        if (size > 1)
        {
            EnsureCapacity(size - 1);
            _buf.AsSpan(start, (int)length).CopyTo(_buf.AsSpan(start + size - 1));
            _pos += size - 1;
        }
        Encoder.WriteVarUInt32(_buf.AsSpan(start - 1), length);
    }

    void IBufferWriter<byte>.Advance(int count) => _pos += count;

    Memory<byte> IBufferWriter<byte>.GetMemory(int sizeHint)
    {
        EnsureCapacity(Math.Max(sizeHint, 1));
        return _buf.AsMemory(_pos);
    }

    Span<byte> IBufferWriter<byte>.GetSpan(int sizeHint)
    {
        EnsureCapacity(Math.Max(sizeHint, 1));
        return _buf.AsSpan(_pos);
    }

    private void EnsureCapacity(int more)
    {
        if (_buf.Length - _pos >= more) return;
        Grow(more);
    }

    private void Grow(int more) => _buf = Grown(_buf, _pos, more);

    /// <summary>A copy of the first <paramref name="used"/> bytes in an array with room for <paramref name="more"/>
    /// after them, at least twice as long; a body past the largest array is refused.</summary>
    internal static byte[] Grown(byte[] buf, int used, int more)
    {
        long need = (long)used + more;
        if (need > Array.MaxLength) ProtocolError.Throw(ProtocolErrorKind.BodyTooLong);
        var bigger = new byte[(int)Math.Min(Array.MaxLength, Math.Max(need, (long)buf.Length * 2))];
        buf.AsSpan(0, used).CopyTo(bigger);
        return bigger;
    }
}
