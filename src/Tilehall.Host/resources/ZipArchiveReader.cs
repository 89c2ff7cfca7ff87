using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Reads a zip archive front to back from its local headers, as the bytes arrive: the stream need not seek. Stored
/// and deflated entries, the traditional encryption, zip64 sizes and data descriptors. An entry whose sizes follow its
/// data is found by its own end when deflated; stored that way its end cannot be found, and it is refused (even when the
/// descriptor would show it empty: one rule, as every stored entry of unknown size is). Every entry
/// is checked against its CRC and size. Damage, a wrong password and what is not supported raise a
/// <see cref="ZipException"/> naming the entry; nothing allocated depends on what the archive claims.
/// </summary>
internal sealed class ZipArchiveReader : IDisposable
{
    private const uint LocalHeaderSignature = 0x04034b50, DescriptorSignature = 0x08074b50;
    private const uint CentralHeaderSignature = 0x02014b50, EndSignature = 0x06054b50, Zip64EndSignature = 0x06064b50;
    private const int LocalHeaderSize = 30;
    private const ushort EncryptedFlag = 1, DescriptorFlag = 1 << 3, StrongEncryptionFlag = 1 << 6;
    private const ushort Stored = 0, Deflated = 8;
    private const int LargestDescriptor = 24;   // signature, CRC and two 8-byte sizes
    private const int BufferSize = 256 * 1024;

    private readonly Stream _input;
    private readonly ZipCrypto? _passwordKeys;
    private readonly byte[] _buffer;
    private int _start, _end;     // the bytes read but not yet taken: _buffer[_start.._end]
    private long _offset;         // where _buffer[_start] is in the archive, for messages
    private readonly Crc32 _crc = new();
    private readonly RawData _raw;

    // The entry being read.
    private ZipEntry? _entry;
    private ushort _flags;
    private bool _encrypted, _sizesKnown, _dataEnded;
    private bool _zip64;                   // the header had zip64 sizes, so a descriptor has them too
    private ZipCrypto _crypto;
    private long _compressedSize, _size;   // as the header gives them (compressed with the encryption header)
    private long _rawLeft;                 // raw bytes of the entry not yet taken, when its size is known
    private long _rawTaken;                // raw bytes taken so far, the encryption header included
    private int _lastChunk;                // raw bytes handed to the inflater by its last read
    private long _produced;
    private DeflateStream? _inflater;

    /// <param name="password">Null or empty when the archive's entries are not encrypted.</param>
    public ZipArchiveReader(Stream input, string? password)
    {
        _input = input;
        // A small archive in memory needs no more than its own length (and one byte to see its end).
        _buffer = new byte[input.CanSeek ? (int)Math.Clamp(input.Length - input.Position + 1, 1, BufferSize) : BufferSize];
        _passwordKeys = string.IsNullOrEmpty(password) ? null : ZipCrypto.FromPassword(password);
        _raw = new RawData(this);
    }

    public void Dispose()
    {
        _inflater?.Dispose();
        _input.Dispose();
    }

    /// <summary>The next entry, what is left of the current one skipped; null after the last.</summary>
    public ZipEntry? NextEntry()
    {
        if (_entry is not null && !_dataEnded)
        {
            Span<byte> discard = stackalloc byte[4096];
            while (Read(discard) > 0) { }
        }
        _entry = null;

        ReadOnlySpan<byte> bytes = Peek(LocalHeaderSize);
        if (bytes.Length < 4)
            Fail(_offset == 0 ? "empty, not a zip archive" : "cut off after its last entry");
        uint signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        if (signature is CentralHeaderSignature or EndSignature or Zip64EndSignature)
            return null;
        if (signature != LocalHeaderSignature)
            Fail(_offset == 0 ? "not a zip archive" : $"no entry header at offset {_offset}");
        if (bytes.Length < LocalHeaderSize)
            Fail("cut off inside an entry header");

        // | signature (4) | version (2) | flags (2) | method (2) | time (2) | date (2) | CRC (4) | compressed size (4) |
        // | size (4) | name length (2) | extra length (2) | name | extra |
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        ushort method = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        uint dosTime = BinaryPrimitives.ReadUInt32LittleEndian(bytes[10..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]);
        long compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[18..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[22..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[28..]);
        bytes = Peek(LocalHeaderSize + nameLength + extraLength);
        if (bytes.Length < LocalHeaderSize + nameLength + extraLength)
            Fail("cut off inside an entry header");
        // Names are UTF-8 when flagged, and in practice from every writer of this century; unreadable bytes become U+FFFD.
        string name = Encoding.UTF8.GetString(bytes.Slice(LocalHeaderSize, nameLength));
        _zip64 = ReadZip64Sizes(bytes.Slice(LocalHeaderSize + nameLength, extraLength), ref compressedSize, ref size);
        Take(LocalHeaderSize + nameLength + extraLength);

        var entry = new ZipEntry(name) { Flags = flags, DosTime = dosTime };
        if (method is not (Stored or Deflated))
            Fail(name, $"compression method {method} is not supported");
        if ((flags & StrongEncryptionFlag) != 0)
            Fail(name, "strong encryption is not supported");
        entry.CompressionMethod = (CompressionMethod)method;
        entry.IsCrypted = (flags & EncryptedFlag) != 0;

        bool descriptor = (flags & DescriptorFlag) != 0;
        // Writers that can seek back put the sizes in the header even when they announce a descriptor; writing to
        // a pipe, the compressed size is 0 there and only the descriptor after the data has it.
        _sizesKnown = !descriptor || compressedSize != 0;
        if (!_sizesKnown && method == Stored)
            Fail(name, "Stored with its sizes only after its data, which a reader going front to back cannot find the end of");
        if (_sizesKnown)
        {
            entry.Size = size;
            entry.CompressedSize = compressedSize;
            if (!descriptor || crc != 0)
                entry.Crc = crc;
        }

        _entry = entry;
        _flags = flags;
        _encrypted = entry.IsCrypted;
        _compressedSize = compressedSize;
        _size = size;
        _rawLeft = compressedSize;
        _rawTaken = 0;
        _lastChunk = 0;
        _produced = 0;
        _dataEnded = false;
        _crc.Reset();
        if (_encrypted)
            StartDecrypting(name, descriptor ? (byte)(dosTime >> 8) : (byte)(crc >> 24));
        if (method == Deflated)
            _inflater = new DeflateStream(_raw, CompressionMode.Decompress, leaveOpen: true);
        return entry;
    }

    /// <summary>The current entry's bytes, as many as fit; 0 once they are all out, checked against the CRC and size.</summary>
    public int Read(Span<byte> destination)
    {
        if (_entry is null || _dataEnded || destination.IsEmpty)
            return 0;
        int read;
        if (_inflater is not null)
        {
            try { read = _inflater.Read(destination); }
            catch (InvalidDataException ex) { throw Damaged(_entry.Name, "its compressed data is damaged, or the password is wrong: " + ex.Message); }
        }
        else
        {
            read = TakeRaw(destination);
        }

        if (read == 0)
        {
            EndOfData();
            return 0;
        }
        _produced += read;
        if (_sizesKnown && _produced > _size)
            Fail(_entry.Name, $"holds more than the {_size} bytes its header gives, or the password is wrong");
        _crc.Append(destination[..read]);
        return read;
    }

    private void StartDecrypting(string name, byte check)
    {
        var keys = _passwordKeys ?? throw Damaged(name, "encrypted, and no password was given");
        if (_sizesKnown && _compressedSize < ZipCrypto.HeaderSize)
            Fail(name, "too short to hold its encryption header");
        ReadOnlySpan<byte> header = Peek(ZipCrypto.HeaderSize);
        if (header.Length < ZipCrypto.HeaderSize)
            Fail(name, "cut off inside its encryption header");
        _crypto = keys;
        if (!_crypto.ReadHeader(header, check))
            Fail(name, "wrong password");
        Take(ZipCrypto.HeaderSize);
        _rawTaken = ZipCrypto.HeaderSize;
        _rawLeft -= ZipCrypto.HeaderSize;
    }

    private void EndOfData()
    {
        var entry = _entry!;
        _dataEnded = true;
        if (_inflater is not null)
        {
            _inflater.Dispose();
            _inflater = null;
            if (!_sizesKnown)
            {
                FindDescriptorAfterDeflatedData(entry);
                return;
            }
            // Bytes the deflated data did not need.
            Span<byte> discard = stackalloc byte[512];
            while (_rawLeft > 0 && TakeRaw(discard) > 0) { }
        }
        if (_rawLeft > 0)
            Fail(entry.Name, "cut off inside its data");
        uint crc = _crc.GetCurrentHashAsUInt32();
        if (_produced != _size)
            Fail(entry.Name, $"gave {_produced} bytes where its header gives {_size}" + (_encrypted ? ", or the password is wrong" : ""));
        if (entry.HasCrc && (uint)entry.Crc != crc)
            Fail(entry.Name, "CRC mismatch: damaged, or the password is wrong");
        if ((_flags & DescriptorFlag) != 0)
        {
            int length = DescriptorLength(Peek(LargestDescriptor), crc, _compressedSize, _size);
            if (length == 0)
                Fail(entry.Name, "its data descriptor does not match its data: damaged, or the password is wrong");
            Take(length);
        }
        entry.Crc = crc;
    }

    // The inflater found the end of the data somewhere in the raw bytes of its last read; the descriptor that follows
    // is the first place there that gives this entry's CRC, its compressed size up to that place, and its size.
    private void FindDescriptorAfterDeflatedData(ZipEntry entry)
    {
        uint crc = _crc.GetCurrentHashAsUInt32();
        _start -= _lastChunk;
        _offset -= _lastChunk;
        long chunkStart = _rawTaken - _lastChunk;
        ReadOnlySpan<byte> window = Peek(_lastChunk + LargestDescriptor);
        for (int at = 0; at <= _lastChunk && at < window.Length; at++)
        {
            int length = DescriptorLength(window[at..], crc, chunkStart + at, _produced);
            if (length > 0)
            {
                Take(at + length);
                entry.Crc = crc;
                entry.Size = _produced;
                entry.CompressedSize = chunkStart + at;
                return;
            }
        }
        Fail(entry.Name, "no data descriptor after its data: damaged, cut off, or the password is wrong");
    }

    // | signature (4, optional) | CRC (4) | compressed size (4, or 8 after a zip64 header) | size (4 or 8) |: the length
    // of the one that matches, 0 when none does. Both widths are tried, the header's first: a small zip64 size reads
    // as a valid pair of 4-byte ones when the size is 0.
    private int DescriptorLength(ReadOnlySpan<byte> bytes, uint crc, long compressedSize, long size)
    {
        int start = bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == DescriptorSignature ? 4 : 0;
        for (; start >= 0; start -= 4)
        {
            ReadOnlySpan<byte> fields = bytes[start..];
            if (fields.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(fields) != crc)
                continue;
            bool narrow = BinaryPrimitives.ReadUInt32LittleEndian(fields[4..]) == compressedSize && BinaryPrimitives.ReadUInt32LittleEndian(fields[8..]) == size;
            bool wide = fields.Length >= 20 && BinaryPrimitives.ReadInt64LittleEndian(fields[4..]) == compressedSize && BinaryPrimitives.ReadInt64LittleEndian(fields[12..]) == size;
            if (wide && (_zip64 || !narrow))
                return start + 20;
            if (narrow)
                return start + 12;
        }
        return 0;
    }

    // | tag 1 (2) | length (2) | size (8) | compressed size (8) |, each present when the header's field is 0xFFFFFFFF
    private static bool ReadZip64Sizes(ReadOnlySpan<byte> extra, ref long compressedSize, ref long size)
    {
        bool found = false;
        while (extra.Length >= 4)
        {
            int tag = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (length > extra.Length - 4)
                Fail("an entry's extra field runs past its header");
            ReadOnlySpan<byte> field = extra.Slice(4, length);
            if (tag == 1)
            {
                found = true;
                if (size == uint.MaxValue && field.Length >= 8)
                {
                    size = BinaryPrimitives.ReadInt64LittleEndian(field);
                    field = field[8..];
                }
                if (compressedSize == uint.MaxValue && field.Length >= 8)
                    compressedSize = BinaryPrimitives.ReadInt64LittleEndian(field);
                if (size < 0 || compressedSize < 0)
                    Fail("an entry's zip64 sizes are out of range");
            }
            extra = extra[(4 + length)..];
        }
        return found;
    }

    // Raw bytes of the current entry into destination, decrypted; 0 at the end of a known size or of the input.
    private int TakeRaw(Span<byte> destination)
    {
        int count = destination.Length;
        if (_sizesKnown)
            count = (int)Math.Min(count, _rawLeft);
        if (count == 0)
            return 0;
        ReadOnlySpan<byte> available = Peek(1);
        count = Math.Min(count, available.Length);
        if (count == 0)
            return 0;
        if (_encrypted)
            _crypto.Decrypt(available[..count], destination);
        else
            available[..count].CopyTo(destination);
        Take(count);
        _rawTaken += count;
        _rawLeft -= count;
        _lastChunk = count;
        return count;
    }

    // At least count unread bytes when the input has them, fewer only at its end; what is already here, when more.
    private ReadOnlySpan<byte> Peek(int count)
    {
        if (_end - _start < count)
        {
            if (_buffer.Length - _start < count)
            {
                _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                _end -= _start;
                _start = 0;
            }
            int read;
            while (_end - _start < count && (read = _input.Read(_buffer, _end, _buffer.Length - _end)) > 0)
                _end += read;
        }
        return _buffer.AsSpan(_start, _end - _start);
    }

    private void Take(int count)
    {
        _start += count;
        _offset += count;
    }

    private static ZipException Damaged(string entryName, string what) => new($"archive entry \"{entryName}\": {what}");

    private static void Fail(string entryName, string what) => throw Damaged(entryName, what);

    private static void Fail(string what) => throw new ZipException("damaged archive: " + what);

    /// <summary>The current entry's raw bytes as the inflater reads them.</summary>
    private sealed class RawData(ZipArchiveReader reader) : Stream
    {
        public override int Read(Span<byte> buffer) => reader.TakeRaw(buffer);
        public override int Read(byte[] buffer, int offset, int count) => reader.TakeRaw(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
