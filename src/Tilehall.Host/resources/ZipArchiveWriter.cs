/*
 * Turns directory and file entries into a zip archive on a stream that need not seek. AddDirectory
 * and AddFile prepare an entry's data and both end in Write, which puts out the local header, name
 * and data, then keeps a CentralRecord of them. Finish replays those records as the central
 * directory and closes with the end records, so it must come once, after the last entry. A running
 * byte count supplies the offsets. One header array and one data buffer are reused throughout, so
 * calls must not overlap.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Writes a zip archive front to back. Every file comes whole, so its CRC and both sizes are known before its local
/// header is written: no data descriptor, no seeking back, and a password's check byte is the CRC's high byte, as
/// every reader checks it. Offsets past 4 GiB and more than 65,535 entries take the zip64 records.
/// </summary>
internal sealed class ZipArchiveWriter
{
    private const uint LocalHeaderSignature = 0x04034b50, CentralHeaderSignature = 0x02014b50;
    private const uint Zip64EndSignature = 0x06064b50, Zip64LocatorSignature = 0x07064b50, EndSignature = 0x06054b50;
    private const int LocalHeaderSize = 30, CentralHeaderSize = 46, Zip64EndSize = 56, Zip64LocatorSize = 20, EndSize = 22;
    private const ushort VersionMadeBy = (3 << 8) | 20;   // Unix, the format's version 2.0
    private const ushort VersionNeeded = 20, VersionNeededZip64 = 45;
    private const ushort EncryptedFlag = 1, Utf8NameFlag = 1 << 11;
    private const ushort Stored = 0, Deflated = 8;
    private const int DeflateLevel = 6;

    private readonly Stream _output;
    private readonly string? _password;
    private readonly List<CentralRecord> _directory = [];
    private readonly MemoryStream _encoded = new();   // one entry's data (encryption header first), reused
    /// <summary>
    /// Scratch for one header at a time, written out before the next is built. Its 74 bytes cover
    /// the largest uses: a central header with its 12-byte zip64 extra (58) and the zip64 end
    /// record (56).
    /// </summary>
    private readonly byte[] _header = new byte[CentralHeaderSize + 28];
    /// <summary>
    /// Bytes written by this instance, counted from 0 wherever the output stream stood at the
    /// start. Recorded offsets come from here, not from the stream's own position.
    /// </summary>
    private long _position;

    /// <summary>
    /// What the central directory repeats about an entry. Offset is where its local header begins.
    /// </summary>
    private readonly record struct CentralRecord(byte[] Name, ushort Flags, ushort Method, uint DosTime, uint Crc,
        long CompressedSize, long Size, int ExternalAttributes, long Offset);

    /// <param name="password">Null or empty: entries are not encrypted.</param>
    public ZipArchiveWriter(Stream output, string? password)
    {
        _output = output;
        _password = string.IsNullOrEmpty(password) ? null : password;
    }

    /// <summary>Writes a directory entry: no data, never encrypted.</summary>
    public void AddDirectory(ZipEntry entry)
    {
        // The caller's entry is updated to agree with what is written.
        entry.Size = entry.CompressedSize = 0;
        entry.Crc = 0;
        entry.CompressionMethod = CompressionMethod.Stored;
        Write(entry, Stored, flags: 0, crc: 0, ReadOnlySpan<byte>.Empty, size: 0);
    }

    /// <summary>
    /// Writes a file entry holding <paramref name="content"/>, deflated, and encrypted when there is a password.
    /// An empty file is stored: the deflater writes nothing at all for it, which readers take for damage.
    /// </summary>
    public void AddFile(ZipEntry entry, ReadOnlySpan<byte> content)
    {
        // Taken over the plain content, before compression and encryption.
        uint crc = Crc32.HashToUInt32(content);
        ushort method = content.IsEmpty ? Stored : Deflated;
        _encoded.SetLength(0);
        // Reserves room in front of the data, so that the header and the data can later be
        // encrypted in place.
        if (_password is not null)
            _encoded.Write(stackalloc byte[ZipCrypto.HeaderSize]);
        if (method == Deflated)
        {
            // Must be disposed before the length is read below, because disposal writes out the
            // last of the compressed data; leaveOpen keeps the buffer usable.
            using var deflate = new DeflateStream(_encoded, new ZLibCompressionOptions { CompressionLevel = DeflateLevel }, leaveOpen: true);
            deflate.Write(content);
        }
        // Taken only after the last write, since a growing MemoryStream replaces its array. The
        // slice leaves out bytes of earlier, longer entries.
        Span<byte> data = _encoded.GetBuffer().AsSpan(0, (int)_encoded.Length);
        if (_password is not null)
        {
            var crypto = ZipCrypto.FromPassword(_password);
            // Goes before the data is encrypted, because the cipher's keys advance with each byte
            // they process. For a CRC of 0xA1B2C3D4 the check byte is 0xA1.
            crypto.WriteHeader(data, (byte)(crc >> 24));
            crypto.Encrypt(data[ZipCrypto.HeaderSize..]);
        }

        entry.Size = content.Length;
        // Includes the encryption header when there is one.
        entry.CompressedSize = data.Length;
        entry.Crc = crc;
        entry.CompressionMethod = (CompressionMethod)method;
        entry.IsCrypted = _password is not null;
        Write(entry, method, _password is null ? (ushort)0 : EncryptedFlag, crc, data, content.Length);
    }

    /// <summary>Writes the central directory and the end records. The stream stays open.</summary>
    public void Finish()
    {
        long directoryOffset = _position;
        foreach (var record in _directory)
            WriteCentralHeader(record);
        // Measured before the end records, which are not part of the directory's size.
        long directorySize = _position - directoryOffset;

        long count = _directory.Count;
        // The comparisons include the limit itself, because a field holding its maximum sends the
        // reader to the zip64 record. Exactly 65,535 entries therefore already need it.
        bool zip64 = count >= ushort.MaxValue || directoryOffset >= uint.MaxValue || directorySize >= uint.MaxValue;
        Span<byte> end = _header;
        if (zip64)
        {
            long zip64End = _position;
            end.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(end, Zip64EndSignature);
            // The record's size field leaves out the signature (4) and itself (8), so it holds 44.
            BinaryPrimitives.WriteInt64LittleEndian(end[4..], Zip64EndSize - 12);
            BinaryPrimitives.WriteUInt16LittleEndian(end[12..], VersionMadeBy);
            BinaryPrimitives.WriteUInt16LittleEndian(end[14..], VersionNeededZip64);
            BinaryPrimitives.WriteInt64LittleEndian(end[24..], count);
            BinaryPrimitives.WriteInt64LittleEndian(end[32..], count);
            BinaryPrimitives.WriteInt64LittleEndian(end[40..], directorySize);
            BinaryPrimitives.WriteInt64LittleEndian(end[48..], directoryOffset);
            WriteOut(end[..Zip64EndSize]);

            end.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(end, Zip64LocatorSignature);
            // The locator has a fixed size and sits just before the end record, which lets a
            // reader going backwards find the zip64 record.
            BinaryPrimitives.WriteInt64LittleEndian(end[8..], zip64End);
            BinaryPrimitives.WriteUInt32LittleEndian(end[16..], 1);
            WriteOut(end[..Zip64LocatorSize]);
        }
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, EndSignature);
        // Values too large are capped to the maximum that points to zip64: 70,000 entries give
        // 65,535 here and the true count above.
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)Math.Min(count, ushort.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)Math.Min(count, ushort.MaxValue));
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)Math.Min(directorySize, uint.MaxValue));
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)Math.Min(directoryOffset, uint.MaxValue));
        WriteOut(end[..EndSize]);
        _output.Flush();
    }

    private void Write(ZipEntry entry, ushort method, ushort flags, uint crc, ReadOnlySpan<byte> data, long size)
    {
        byte[] name = Encoding.UTF8.GetBytes(entry.Name);
        // The limit is on UTF-8 bytes, not characters: 30,000 characters of three bytes each are
        // refused. Nothing has been written or recorded yet at this point.
        if (name.Length > ushort.MaxValue)
            throw new PathTooLongException($"entry name {entry.Name} is longer than an archive can hold");
        if (!Ascii.IsValid(name))
            flags |= Utf8NameFlag;
        // Built before any output, while the position is still that of the local header.
        var record = new CentralRecord(name, flags, method, (uint)entry.DosTime, crc, data.Length, size, entry.ExternalFileAttributes, _position);

        Span<byte> header = _header;
        header[..LocalHeaderSize].Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(header, LocalHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], VersionNeeded);
        WriteCommonFields(header[6..], record);
        BinaryPrimitives.WriteUInt16LittleEndian(header[26..], (ushort)name.Length);
        WriteOut(header[..LocalHeaderSize]);
        WriteOut(name);
        WriteOut(data);
        _directory.Add(record);
    }

    private void WriteCentralHeader(in CentralRecord record)
    {
        // Only the offset can need zip64 here, as both sizes come from int lengths. An offset of
        // 5,000,000,000 puts 0xFFFFFFFF in the 4-byte field and the real value in the extra.
        bool zip64 = record.Offset >= uint.MaxValue;
        Span<byte> header = _header;
        header.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(header, CentralHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], VersionMadeBy);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], zip64 ? VersionNeededZip64 : VersionNeeded);
        // Starts two bytes later than in the local header, after the additional "made by" version.
        WriteCommonFields(header[8..], record);
        BinaryPrimitives.WriteUInt16LittleEndian(header[28..], (ushort)record.Name.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[38..], record.ExternalAttributes);
        BinaryPrimitives.WriteUInt32LittleEndian(header[42..], (uint)Math.Min(record.Offset, uint.MaxValue));
        if (zip64)
        {
            // | tag 1 (2) | size 8 (2) | the local header's offset (8) |, after the name
            BinaryPrimitives.WriteUInt16LittleEndian(header[30..], 12);
            Span<byte> extra = header[CentralHeaderSize..];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, 1);
            BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], 8);
            BinaryPrimitives.WriteInt64LittleEndian(extra[4..], record.Offset);
        }
        WriteOut(header[..CentralHeaderSize]);
        WriteOut(record.Name);
        if (zip64)
            WriteOut(header.Slice(CentralHeaderSize, 12));
    }

    // | flags (2) | method (2) | DOS time and date (4) | CRC (4) | compressed size (4) | size (4) |: the same in both headers
    private static void WriteCommonFields(Span<byte> fields, in CentralRecord record)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(fields, record.Flags);
        BinaryPrimitives.WriteUInt16LittleEndian(fields[2..], record.Method);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[4..], record.DosTime);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[8..], record.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[12..], (uint)record.CompressedSize);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[16..], (uint)record.Size);
    }

    /// <summary>
    /// All output passes through here, which keeps the position in step; bytes written around it
    /// would shift every later offset.
    /// </summary>
    private void WriteOut(ReadOnlySpan<byte> bytes)
    {
        _output.Write(bytes);
        _position += bytes.Length;
    }
}
