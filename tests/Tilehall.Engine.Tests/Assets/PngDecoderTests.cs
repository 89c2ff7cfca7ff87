/*
 * Tests PngDecoder from two sides. Valid fixture files must decode to the exact pixels stored next
 * to them, while damaged, truncated or oversized ones must end in an ImageDecodeException. Most
 * bad files are put together by the helpers at the end: Chunk frames data with its length and CRC,
 * Ihdr, Idat and Deflate supply contents, and Png adds the signature and the closing IEND. Because
 * the CRCs are right, the decoder gets as far as the fault a case is about.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Assets;

// Fixtures come from Data/Png/make_pngs.py: PNGs written by a Python encoder (checked against ImageMagick) and by
// ImageMagick itself, each with the RGBA pixels it holds.
public class PngDecoderTests
{
    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the list of cases the same whatever order the file system returns
        // and whatever the culture.
        foreach (var f in Directory.GetFiles(TestData.PathOf("Png"), "*.png").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory, MemberData(nameof(Fixtures))]
    public void Decode_GivesThePixelsTheFileHolds(string fixture)
    {
        var texture = PngDecoder.Decode(TestData.Bytes($"Png/{fixture}.png"), fixture);
        var expected = TestData.Bytes($"Png/{fixture}.rgba");

        // Checked before the loop, so that a wrong size is reported as such and not as an index
        // error or a wrong pixel.
        Assert.Equal(expected.Length, texture.Width * texture.Height * 4);
        for (int i = 0; i < texture.Pixels.Length; i++)
        {
            var want = new Color32(expected[4 * i], expected[4 * i + 1], expected[4 * i + 2], expected[4 * i + 3]);
            // Pixels run row by row: in an image 13 wide, index 15 is pixel (2, 1).
            if (texture.Pixels[i] != want)
                Assert.Fail($"{fixture}: pixel ({i % texture.Width}, {i / texture.Width}) is {texture.Pixels[i]}, expected {want}");
        }
        Assert.Equal(fixture, texture.Name);
    }

    [Fact]
    public void Decode_FailsCleanly_OnEveryProperPrefixOfAValidFile()
    {
        var png = TestData.Bytes("Png/interlaced_rgba8.png");
        // Starts at 0, the empty input, and stops one byte short of the whole file. The last
        // prefixes lack only the end of the final chunk, and even these must be refused.
        for (int n = 0; n < png.Length; n++)
            Assert.Throws<ImageDecodeException>(() => PngDecoder.Decode(png.AsSpan(0, n)));
    }

    [Fact]
    public void Decode_RefusesEveryCorruptedByte_ByCrcOrStructure()
    {
        var png = TestData.Bytes("Png/rgb8.png");
        for (int i = 0; i < png.Length; i++)
        {
            var bad = (byte[])png.Clone();
            // Flips a single bit, which a CRC-32 detects without exception. Bytes outside its
            // cover, the signature and the length fields, have to be caught by the structure
            // checks.
            bad[i] ^= 0x10;
            Assert.Throws<ImageDecodeException>(() => PngDecoder.Decode(bad));
        }
    }

    /// <summary>
    /// Some rows turn on their numbers. One PLTE entry takes three bytes, so index 1 is already out
    /// of range. A 4 x 4 RGBA image needs 4 rows of 1 filter byte and 16 pixel bytes, 68 in all,
    /// and gets 4.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "not a PNG", "GIF89a not a png at all"u8.ToArray(), "bad signature" },
        { "bomb header", Png(Ihdr(16384, 16384, 8, 6), Idat([0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01])), "beyond the limit" },
        { "huge width", Png(Ihdr(1_000_000, 1, 8, 6)), "beyond the limit" },
        { "zero height", Png(Ihdr(4, 0, 8, 6)), "0 pixels" },
        { "bad depth for RGB", Png(Ihdr(2, 2, 4, 2)), "bit depth 4 is not allowed for colour type 2" },
        { "unknown colour type", Png(Ihdr(2, 2, 8, 5)), "unknown colour type 5" },
        { "palette missing", Png(Ihdr(2, 2, 8, 3), Idat(Deflate([0, 0, 0, 0, 0, 0]))), "without a PLTE" },
        { "palette index out of range", Png(Ihdr(2, 1, 8, 3), Chunk("PLTE", [1, 2, 3]), Idat(Deflate([0, 0, 1]))), "palette index 1" },
        { "unknown filter", Png(Ihdr(1, 1, 8, 0), Idat(Deflate([7, 0]))), "unknown filter type 7" },
        { "too little data", Png(Ihdr(4, 4, 8, 6), Idat(Deflate([0, 1, 2, 3]))), "ends after" },
        { "damaged zlib", Png(Ihdr(4, 4, 8, 6), Idat([0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00])), "damaged" },
        { "no image data", Png(Ihdr(1, 1, 8, 0)), "no image data" },
        { "IHDR not first", Png(Chunk("tEXt", [65, 0, 66]), Ihdr(1, 1, 8, 0)), "not IHDR" },
        { "unknown critical chunk", Png(Ihdr(1, 1, 8, 0), Chunk("ABCD", []), Idat(Deflate([0, 0]))), "unknown critical chunk 'ABCD'" },
        { "split IDAT", Png(Ihdr(1, 1, 8, 0), Idat([0x78]), Chunk("tEXt", [65, 0]), Idat([0x9C])), "not consecutive" },
        { "tRNS in RGBA", Png(Ihdr(1, 1, 8, 6), Chunk("tRNS", [0, 0])), "alpha channel" },
        { "chunk longer than the file", Truncated(Png(Ihdr(1, 1, 8, 0), Idat(Deflate([0, 0])))), "claims" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void Decode_ThrowsImageDecodeException_NamingTheProblem(string what, byte[] file, string message)
    {
        var ex = Assert.Throws<ImageDecodeException>(() => PngDecoder.Decode(file, "bad.png"));
        Assert.Contains(message, ex.Message);
        Assert.StartsWith("bad.png: ", ex.Message);
        // The label serves to tell the cases apart in the test report; this line merely uses the
        // parameter.
        Assert.NotNull(what);
    }

    [Fact]
    public void Decode_OfAHugeHeaderWithLittleData_FailsWithoutAllocatingTheImage()
    {
        var png = Png(Ihdr(8192, 8192, 8, 6), Idat(Deflate(new byte[1000])));     // claims 256 MiB of pixels
        // Read after the file is built, so only the decoder's allocations and those of the
        // exception count. The 1000 bytes of data do not fill even one row of 1 + 4 * 8192 bytes,
        // and the total must stay under 4 MiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ImageDecodeException>(() => PngDecoder.Decode(png));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, "the decoder allocated for the claimed size");
    }

    [Fact]
    public void Decode_HonoursACallersPixelLimit()
    {
        var png = TestData.Bytes("Png/rgba8.png");               // 13 x 7 = 91 pixels
        // The limit is inclusive: 91 pixels pass at 91 and fail at 90.
        Assert.Throws<ImageDecodeException>(() => PngDecoder.Decode(png, maxPixels: 90));
        Assert.Equal(13, PngDecoder.Decode(png, maxPixels: 91).Width);
    }

    private static byte[] Png(params byte[][] chunks) =>
        [137, 80, 78, 71, 13, 10, 26, 10, .. chunks.SelectMany(c => c), .. Chunk("IEND", [])];

    private static byte[] Ihdr(uint w, uint h, byte depth, byte colourType)
    {
        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing.
        var d = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(d, w);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(4), h);
        d[8] = depth;
        d[9] = colourType;
        return Chunk("IHDR", d);
    }

    private static byte[] Idat(byte[] data) => Chunk("IDAT", data);

    private static byte[] Chunk(string type, byte[] data)
    {
        // The 12 extra bytes are length, type and CRC, four each. The CRC covers type and data but
        // not the length, hence the span from offset 4. An IHDR with 13 data bytes makes a chunk
        // of 25, with its CRC at offset 21.
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        data.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc32.Compute(c.AsSpan(4, 4 + data.Length), default));
        return c;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        // The stream must be disposed before ToArray, since closing it writes the remaining data
        // and the checksum.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal)) z.Write(raw);
        return output.ToArray();
    }

    // The IDAT's length field raised far past the end of the file (with a CRC that would not matter).
    private static byte[] Truncated(byte[] png)
    {
        var copy = (byte[])png.Clone();
        // Offset 33 is the second chunk's length field, after 8 signature bytes and the 25 of the
        // IHDR chunk. The value is close to int.MaxValue, so adding the chunk's data offset of 41
        // would overflow an int.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(33), 0x7FFFFFF0);
        return copy;
    }
}
