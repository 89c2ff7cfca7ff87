using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Checks the end of a seekable archive before its entries are streamed out. The streaming reader reads
/// local headers only and stops at the first thing that is not one, so a damaged or cut-off central
/// directory would otherwise pass unnoticed. Reads a bounded tail and walks the directory's fixed headers;
/// allocates nothing that depends on what the archive claims.
/// </summary>
internal static class ZipCentralDirectory
{
    // | signature (4) | disks (4) | entries here (2) | entries (2) | directory size (4) | directory offset (4) | comment length (2) | comment |
    private const uint EndSignature = 0x06054b50;
    private const int EndSize = 22;
    // | signature (4) | disk (4) | zip64 end record offset (8) | disks (4) |
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const int Zip64LocatorSize = 20;
    // | signature (4) | record size (8) | versions (4) | disks (8) | entries here (8) | entries (8) | size (8) | offset (8) |
    private const uint Zip64EndSignature = 0x06064b50;
    private const int Zip64EndSize = 56;
    // | signature (4) | … | name length (2) at 28 | extra length (2) at 30 | comment length (2) at 32 | … (46 in all) |
    private const uint EntrySignature = 0x02014b50;
    private const int EntrySize = 46;

    /// <summary>Throws a <see cref="ZipException"/> naming the damage; leaves the stream where it was.</summary>
    public static void Check(Stream archive)
    {
        long start = archive.Position;
        long length = archive.Length - start;

        int tailLength = (int)Math.Min(length, EndSize + ushort.MaxValue);
        byte[] tail = new byte[tailLength];
        ReadAt(archive, start + length - tailLength, tail);
        int end = tailLength - EndSize;
        while (end >= 0 && !(U32(tail, end) == EndSignature && end + EndSize + U16(tail, end + 20) == tailLength))
            end--;
        if (end < 0)
            Fail("no end of central directory record (not a zip archive, or cut off)");

        long directoryEnd = length - tailLength + end;
        long count = U16(tail, end + 10);
        long size = U32(tail, end + 12);
        long offset = U32(tail, end + 16);
        if (count == ushort.MaxValue || size == uint.MaxValue || offset == uint.MaxValue)
        {
            Span<byte> locator = stackalloc byte[Zip64LocatorSize];
            if (directoryEnd < Zip64LocatorSize + Zip64EndSize)
                Fail("zip64 end records missing");
            ReadAt(archive, start + directoryEnd - Zip64LocatorSize, locator);
            long record = BinaryPrimitives.ReadInt64LittleEndian(locator[8..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature || record < 0 || record > directoryEnd - Zip64LocatorSize - Zip64EndSize)
                Fail("damaged zip64 end locator");
            Span<byte> zip64End = stackalloc byte[Zip64EndSize];
            ReadAt(archive, start + record, zip64End);
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip64End) != Zip64EndSignature)
                Fail("damaged zip64 end record");
            count = BinaryPrimitives.ReadInt64LittleEndian(zip64End[32..]);
            size = BinaryPrimitives.ReadInt64LittleEndian(zip64End[40..]);
            offset = BinaryPrimitives.ReadInt64LittleEndian(zip64End[48..]);
            directoryEnd = record;
        }
        if (offset < 0 || size < 0 || offset > directoryEnd || directoryEnd - offset != size)
            Fail("the central directory is not where the end record puts it (cut off or damaged)");
        if (count < 0 || count > size / EntrySize)
            Fail($"the central directory cannot hold the {count} entries it claims");

        Span<byte> header = stackalloc byte[EntrySize];
        long position = offset;
        for (long i = 0; i < count; i++)
        {
            if (position + EntrySize > directoryEnd)
                Fail($"central directory entry {i} runs past the directory's end");
            ReadAt(archive, start + position, header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != EntrySignature)
                Fail($"damaged central directory entry {i}");
            position += EntrySize + BinaryPrimitives.ReadUInt16LittleEndian(header[28..])
                + BinaryPrimitives.ReadUInt16LittleEndian(header[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
        }
        if (position > directoryEnd)
            Fail($"central directory entry {count - 1} runs past the directory's end");
        archive.Position = start;
    }

    private static void ReadAt(Stream archive, long position, Span<byte> buffer)
    {
        archive.Position = position;
        archive.ReadExactly(buffer);
    }

    private static uint U32(byte[] bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));

    private static ushort U16(byte[] bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));

    private static void Fail(string damage) => throw new ZipException("damaged archive: " + damage);
}
