namespace Tilehall.Engine.Scripting;

/// <summary>
/// A growable byte buffer with a position, for scripts that build or read binary data (bytes are Lua strings). It is a
/// real stream, so host members that read streams take it, e.g. unzipping an archive downloaded into memory.
/// </summary>
public sealed class MemoryStream : System.IO.MemoryStream
{
    public MemoryStream() { }

    /// <summary>A buffer holding a copy of <paramref name="bytes"/>, positioned at its start; it grows when written past the end.</summary>
    public MemoryStream(byte[] bytes) : base(bytes.Length)
    {
        Write(bytes);
        Position = 0;
    }

    public void Write(byte[] bytes) => base.Write(bytes, 0, bytes.Length);

    /// <summary>Up to <paramref name="count"/> bytes from the position on (fewer at the end, none past it).</summary>
    public byte[] Read(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var bytes = new byte[(int)Math.Clamp(Length - Position, 0, count)];
        ReadExactly(bytes);
        return bytes;
    }
}
