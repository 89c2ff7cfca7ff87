using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>
/// Cuts a received byte stream into whole packages, whatever the cut of the chunks. Bytes of an unfinished
/// package are kept, in a buffer that grows with the bytes actually received, never with the length a
/// header announces; a header announcing more than <see cref="MaxBodyLength"/> is refused at once.
/// </summary>
/// <remarks>
/// Use: <c>var rest = chunk; while (!stopped &amp;&amp; reader.TryRead(ref rest, out var package)) handle(package);</c>
/// Bytes left in <c>rest</c> when the loop stops early are simply not read. After a <see cref="ProtocolException"/>
/// the stream is out of step and the connection must be closed; the reader itself is left empty.
/// Not thread-safe: one reader per connection, fed from one thread.
/// </remarks>
public sealed class PackageReader
{
    private const int MinPending = 64;

    private byte[] _pending = [];
    private int _pendingCount;

    public PackageReader(int maxBodyLength = PackageHeader.MaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBodyLength, PackageHeader.MaxBodyLength);
        MaxBodyLength = maxBodyLength;
    }

    public int MaxBodyLength { get; }

    /// <summary>Bytes of an unfinished package held from earlier chunks.</summary>
    public int BufferedCount => _pendingCount;

    /// <summary>
    /// Finds the first whole package at the start of <paramref name="input"/>. Returns false ("need more") and
    /// leaves <paramref name="input"/> as it was when the package is not complete yet; otherwise slices the
    /// package off the front of <paramref name="input"/>.
    /// </summary>
    /// <exception cref="ProtocolException">The header announces a body longer than <paramref name="maxBodyLength"/>;
    /// raised as soon as the header is there, before any wait for the body.</exception>
    public static bool TryReadPackage(ref ReadOnlySpan<byte> input, int maxBodyLength, out PackageHeader header, out ReadOnlySpan<byte> package)
    {
        package = default;
        if (!TryReadHeader(input, maxBodyLength, out header)) return false;
        if (input.Length < header.PackageLength) return false;
        package = input[..header.PackageLength];
        input = input[header.PackageLength..];
        return true;
    }

    /// <summary>Takes bytes from the front of <paramref name="chunk"/> until a package is whole and returns it
    /// (header included, in an array of its own); false when <paramref name="chunk"/> ran out first, in which
    /// case all of it has been kept for the next call.</summary>
    /// <exception cref="ProtocolException">A header announces a body longer than <see cref="MaxBodyLength"/>.</exception>
    public bool TryRead(ref ReadOnlySpan<byte> chunk, out byte[] package)
    {
        // Fast path: the package lies whole in this chunk; copy it once, straight into its own array.
        if (_pendingCount == 0 && TryReadPackage(ref chunk, MaxBodyLength, out _, out var whole))
        {
            package = whole.ToArray();
            return true;
        }
        try
        {
            return TryCompletePending(ref chunk, lend: false, out package, out _);
        }
        catch (ProtocolException)
        {
            Clear();
            throw;
        }
    }

    /// <summary>As <see cref="TryRead(ref ReadOnlySpan{byte}, out byte[])"/> over <paramref name="chunk"/> from
    /// <paramref name="offset"/> to <paramref name="end"/>, without an array per package: a package lying whole in
    /// the chunk is a segment of it, one that came in pieces a segment of the reader's buffer (until the next call).
    /// <paramref name="offset"/> moves past what was taken.</summary>
    /// <exception cref="ProtocolException">A header announces a body longer than <see cref="MaxBodyLength"/>.</exception>
    public bool TryReadInPlace(byte[] chunk, ref int offset, int end, out ArraySegment<byte> package)
    {
        var rest = (ReadOnlySpan<byte>)chunk.AsSpan(offset, end - offset);
        if (_pendingCount == 0 && TryReadPackage(ref rest, MaxBodyLength, out var header, out _))
        {
            package = new ArraySegment<byte>(chunk, offset, header.PackageLength);
            offset += header.PackageLength;
            return true;
        }
        bool whole;
        try
        {
            whole = TryCompletePending(ref rest, lend: true, out var pieced, out int length);
            package = whole ? new ArraySegment<byte>(pieced, 0, length) : default;
        }
        catch (ProtocolException)
        {
            Clear();
            throw;
        }
        offset = end - rest.Length;
        return whole;
    }

    /// <summary>Drops the bytes of an unfinished package.</summary>
    public void Clear()
    {
        _pending = [];
        _pendingCount = 0;
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> input, int maxBodyLength, out PackageHeader header)
    {
        header = default;
        if (input.Length < PackageHeader.Size) return false;
        header = PackageHeader.Parse(input);
        if (header.BodyLength > maxBodyLength) ProtocolError.Throw(ProtocolErrorKind.PackageTooLarge);
        return true;
    }

    /// <param name="lend">Hand out the reader's own buffer (the package its first <paramref name="length"/> bytes),
    /// kept for the next package, instead of an array of the package's size.</param>
    private bool TryCompletePending(ref ReadOnlySpan<byte> chunk, bool lend, out byte[] package, out int length)
    {
        package = [];
        length = 0;
        if (_pendingCount < PackageHeader.Size)
        {
            Keep(ref chunk, Math.Min(chunk.Length, PackageHeader.Size - _pendingCount));
            if (_pendingCount < PackageHeader.Size) return false;
        }
        TryReadHeader(_pending.AsSpan(0, _pendingCount), MaxBodyLength, out var header);
        Keep(ref chunk, Math.Min(chunk.Length, header.PackageLength - _pendingCount));
        if (_pendingCount < header.PackageLength) return false;

        length = _pendingCount;
        if (lend)
        {
            package = _pending;
        }
        else if (_pending.Length == _pendingCount)
        {
            package = _pending;
            _pending = [];
        }
        else
        {
            package = _pending.AsSpan(0, _pendingCount).ToArray();
        }
        _pendingCount = 0;
        return true;
    }

    private void Keep(ref ReadOnlySpan<byte> chunk, int count)
    {
        int need = _pendingCount + count;
        if (_pending.Length < need)
        {
            // Double what was received, capped at the package's size once the header tells it, so a package
            // that grows to its full size is handed out without a final copy.
            int target = Math.Max(need, Math.Max(MinPending, _pending.Length * 2));
            if (_pendingCount >= PackageHeader.Size)
                target = Math.Min(target, PackageHeader.Parse(_pending).PackageLength);
            var bigger = new byte[target];
            _pending.AsSpan(0, _pendingCount).CopyTo(bigger);
            _pending = bigger;
        }
        chunk[..count].CopyTo(_pending.AsSpan(_pendingCount));
        _pendingCount = need;
        chunk = chunk[count..];
    }
}
