using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Tessera.Protobuf;

/// <summary>
/// Read position over a compact body. Every read is bounded by the end of the message being read (a nested
/// message ends before its parent), and every declared length is checked against it before anything is made.
/// </summary>
internal ref struct BodyReader
{
    private readonly ReadOnlySpan<byte> _data;

    public BodyReader(ReadOnlySpan<byte> data) => _data = data;

    public BodyReader(ReadOnlySpan<byte> data, int position)
    {
        _data = data;
        Position = position;
    }

    public int Position { get; private set; }

    public int Length => _data.Length;

    public uint ReadVarUInt32(int end)
    {
        int pos = Position;
        uint v = Decoder.ReadVarUInt32(_data, ref pos, end);
        Position = pos;
        return v;
    }

    /// <summary>A varint length or count that must fit in what is left before <paramref name="end"/>.</summary>
    public int ReadLength(int end)
    {
        uint n = ReadVarUInt32(end);
        if (n > (uint)(end - Position)) ProtocolError.Throw(ProtocolErrorKind.Truncated);
        return (int)n;
    }

    public float ReadSingle(int end) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, end));

    public double ReadDouble(int end) => BinaryPrimitives.ReadDoubleLittleEndian(Take(8, end));

    public string ReadString(int end) => Encoding.UTF8.GetString(ReadUtf8(end));

    /// <summary>A string's bytes, checked to be UTF-8.</summary>
    public ReadOnlySpan<byte> ReadUtf8(int end)
    {
        var bytes = ReadBytes(end);
        if (!Utf8.IsValid(bytes)) ProtocolError.Throw(ProtocolErrorKind.InvalidUtf8);
        return bytes;
    }

    /// <summary>A length-prefixed run of bytes, not looked at.</summary>
    public ReadOnlySpan<byte> ReadBytes(int end) => Take(ReadLength(end), end);

    public void Skip(int count, int end) => Take(count, end);

    private ReadOnlySpan<byte> Take(int count, int end)
    {
        if (end - Position < count) ProtocolError.Throw(ProtocolErrorKind.Truncated);
        var slice = _data.Slice(Position, count);
        Position += count;
        return slice;
    }
}
