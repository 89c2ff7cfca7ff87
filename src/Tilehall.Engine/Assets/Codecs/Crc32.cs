/*
 * Checksums two spans as one joined run, one table lookup per byte, using a table built once at
 * type initialisation.
 */
namespace Tilehall.Engine.Assets.Codecs;

/// <summary>The CRC-32 of PNG chunks and zip entries (reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in first) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        // Carries on from the first span's state; an empty span leaves it unchanged.
        foreach (byte b in second) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven steps; the eighth gives the polynomial itself.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
