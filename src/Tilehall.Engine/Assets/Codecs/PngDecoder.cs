/*
 * Turns a PNG into an array of Color32 in one walk over the chunks and one over the rows.
 * DecodeCore gathers size, palette and transparency in a Header and joins the IDAT payloads.
 * Inflate then unpacks them, Unfilter restores the rows of a pass in place, and PixelAt, through
 * Sample and Scale, converts each pixel. The order matters: the header fixes how many bytes to
 * inflate, and a row is readable only once its filter is undone. No state outlives a call, since
 * the static tables are only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// Decodes PNG files into RGBA textures: every colour type (grey, RGB, palette, grey with alpha, RGBA) at every bit depth
/// the format allows (1, 2, 4, 8, 16; 16-bit samples scaled to 8 bits with rounding), transparency chunks, and Adam7
/// interlacing. Chunk CRCs are checked; ancillary chunks other than tRNS are skipped (no gamma or colour-space
/// correction). Damaged or truncated files throw <see cref="ImageDecodeException"/>.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxDimension = 16384;

    /// <summary>Largest pixel count accepted unless a caller asks otherwise: 8192 x 8192, 256 MiB of pixels.</summary>
    public const long DefaultMaxPixels = 8192L * 8192;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7: x start, y start, x step, y step of each pass.
    private static readonly (int X, int Y, int Dx, int Dy)[] s_adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// One pass that starts at the corner and steps by one, so that plain images run through the
    /// same loops as interlaced ones.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] s_single = [(0, 0, 1, 1)];

    /// <summary>
    /// Decodes <paramref name="png"/>. The header's size is checked against <see cref="MaxDimension"/> and
    /// <paramref name="maxPixels"/> before anything is allocated, and pixel memory is allocated only once the compressed
    /// data has been inflated in full, so a small file claiming a huge image costs little.
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> png, string name = "", long maxPixels = DefaultMaxPixels)
    {
        try
        {
            var (width, height, pixels) = DecodeCore(png, maxPixels);
            return new Texture2D(width, height, pixels) { Name = name };
        }
        catch (ImageDecodeException ex) when (name.Length > 0)
        {
            // Builds a new exception to put the name in front. The inner exception is carried
            // over, so the zlib cause of damaged data survives. With an empty name the filter does
            // not match and the first exception passes through unchanged.
            throw new ImageDecodeException($"{name}: {ex.Message}", ex.InnerException);
        }
    }

    /// <summary>
    /// Working state of one decode. ReadHeader fills the size and format; ReadPalette and
    /// ReadTransparency add the rest, which stays null when the file has no such chunk.
    /// </summary>
    private sealed class Header
    {
        public int Width, Height, BitDepth, ColorType;
        public bool Interlaced;
        public Color32[]? Palette;
        public byte[]? PaletteAlpha;
        public int[]? KeyColour;          // tRNS of grey (1 sample) or RGB (3 samples) images, raw sample values

        /// <summary>
        /// Samples stored per pixel, not colour channels of the result: a palette pixel is a single
        /// index. The last arm stands for type 6 alone, because ReadHeader refuses other numbers.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * BitDepth;
    }

    private static (int, int, Color32[]) DecodeCore(ReadOnlySpan<byte> png, long maxPixels)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw Fail("not a PNG file (bad signature)");

        Header? h = null;
        using var idat = new MemoryStream();
        bool idatSeen = false, idatClosed = false, ended = false;
        int pos = Signature.Length;
        while (!ended)
        {
            // Length, type and CRC take 4 bytes each, so even an empty chunk needs 12. The loop
            // stops at IEND, and bytes after it are not looked at.
            if (png.Length - pos < 12) throw Fail($"file ends inside the chunk header at byte {pos} (no IEND)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            string typeName = ChunkName(type);
            // The subtraction cannot go negative, as the test above left at least 12 bytes, and
            // comparing int with uint widens both to long. Past this check the casts of length to
            // int and the slices below stay in range.
            if (length > int.MaxValue || png.Length - pos - 12 < length)
                throw Fail($"chunk '{typeName}' at byte {pos} claims {length} bytes, but only {Math.Max(0, png.Length - pos - 12)} remain");
            var data = png.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32.Compute(type, data) != crc) throw Fail($"chunk '{typeName}' at byte {pos}: CRC mismatch");
            // Forces the header to come first, which is what lets the cases below use h without a
            // null check.
            if (h is null && typeName != "IHDR") throw Fail($"the first chunk is '{typeName}', not IHDR");

            switch (typeName)
            {
                case "IHDR":
                    if (h is not null) throw Fail("a second IHDR chunk");
                    h = ReadHeader(data, maxPixels);
                    break;
                case "PLTE":
                    ReadPalette(h!, data, idatSeen);
                    break;
                case "tRNS":
                    ReadTransparency(h!, data, idatSeen);
                    break;
                case "IDAT":
                    if (idatClosed) throw Fail("IDAT chunks are not consecutive");
                    idatSeen = true;
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Bit 0x20 is what makes an ASCII letter lower case. A lower-case first letter
                    // marks a chunk that may be skipped, such as gAMA; an upper-case one marks a
                    // chunk the image cannot be read without.
                    if ((type[0] & 0x20) == 0) throw Fail($"unknown critical chunk '{typeName}'");
                    break;
            }
            // Any other chunk after image data ends the run, so IDAT, tEXt, IDAT is refused when
            // the second IDAT arrives.
            if (idatSeen && typeName != "IDAT") idatClosed = true;
            pos += 12 + (int)length;
        }

        if (!idatSeen) throw Fail("no image data (IDAT)");
        if (h!.ColorType == 3 && h.Palette is null) throw Fail("a palette image without a PLTE chunk");

        var passes = h.Interlaced ? s_adam7 : s_single;
        long expected = 0;
        foreach (var p in passes)
        {
            // Each row carries one filter byte ahead of its pixels: a plain 10x10 RGB image at 8
            // bits needs 10 * (1 + 30) = 310 bytes. An empty pass contributes nothing, not even
            // filter bytes, so a 1x1 interlaced image has data for the first pass only.
            var (pw, ph) = PassSize(h, p);
            if (pw > 0 && ph > 0) expected += ph * (1 + Stride(h, pw));
        }
        if (expected > Array.MaxLength) throw Fail("the image is too large to decode");
        idat.Position = 0;
        var raw = Inflate(idat, (int)expected);

        var pixels = new Color32[(long)h.Width * h.Height];
        int offset = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(h, p);
            if (pw == 0 || ph == 0) continue;
            int stride = Stride(h, pw);
            // Filters look back by whole bytes. Pixels narrower than a byte therefore use a
            // distance of 1, while 16-bit RGB uses 6. Each pass is unfiltered separately, because
            // its first row has no row above it.
            Unfilter(raw.AsSpan(offset, ph * (1 + stride)), ph, stride, Math.Max(1, h.BitsPerPixel / 8));
            for (int y = 0; y < ph; y++)
            {
                var row = raw.AsSpan(offset + y * (1 + stride) + 1, stride);
                // Spreads the pass over the full image. In the fourth Adam7 pass (2, 0, 4, 4) of
                // an 8-pixel-wide image, x = 1 and y = 1 give row 4, column 6, which is index 4 *
                // 8 + 6 = 38.
                int outRow = (p.Y + y * p.Dy) * h.Width;
                for (int x = 0; x < pw; x++)
                    pixels[outRow + p.X + x * p.Dx] = PixelAt(h, row, x);
            }
            offset += ph * (1 + stride);
        }
        return (h.Width, h.Height, pixels);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> d, long maxPixels)
    {
        if (d.Length != 13) throw Fail($"IHDR holds {d.Length} bytes, not 13");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d), hgt = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        if (w == 0 || hgt == 0) throw Fail($"an image of {w}x{hgt} pixels");
        // The sides are still unsigned here, so a huge value cannot turn negative and slip under
        // the limit. The product is taken as long for the same reason, and the casts to int below
        // rely on this check.
        if (w > MaxDimension || hgt > MaxDimension || (long)w * hgt > maxPixels)
            throw Fail($"{w}x{hgt} pixels is beyond the limit ({MaxDimension} per side, {maxPixels} in all)");
        var h = new Header { Width = (int)w, Height = (int)hgt, BitDepth = d[8], ColorType = d[9] };
        // Rejects an unknown colour type by throwing from the switch itself; Channels and PixelAt
        // depend on that, since both treat whatever is left over as RGBA.
        bool depthOk = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.BitDepth is 8 or 16,
            _ => throw Fail($"unknown colour type {h.ColorType}"),
        };
        if (!depthOk) throw Fail($"bit depth {h.BitDepth} is not allowed for colour type {h.ColorType}");
        if (d[10] != 0) throw Fail($"unknown compression method {d[10]}");
        if (d[11] != 0) throw Fail($"unknown filter method {d[11]}");
        if (d[12] > 1) throw Fail($"unknown interlace method {d[12]}");
        h.Interlaced = d[12] == 1;
        return h;
    }

    private static void ReadPalette(Header h, ReadOnlySpan<byte> d, bool afterData)
    {
        if (afterData) throw Fail("PLTE after the image data");
        if (h.Palette is not null) throw Fail("a second PLTE chunk");
        // RGB and RGBA images may carry a palette. It is checked and stored like any other, but
        // PixelAt reads it only for colour type 3.
        if (h.ColorType is 0 or 4) throw Fail("a PLTE chunk in a grey image");
        int count = d.Length / 3;
        if (d.Length % 3 != 0 || count == 0 || count > 256) throw Fail($"PLTE of {d.Length} bytes is not 1 to 256 colours");
        // An index of n bits reaches 2^n entries, so depth 2 allows at most 4 colours. Fewer are
        // accepted, which is why PixelAt checks each index.
        if (h.ColorType == 3 && count > 1 << h.BitDepth) throw Fail($"{count} palette colours for a bit depth of {h.BitDepth}");
        h.Palette = new Color32[count];
        for (int i = 0; i < count; i++) h.Palette[i] = new Color32(d[3 * i], d[3 * i + 1], d[3 * i + 2], 255);
    }

    private static void ReadTransparency(Header h, ReadOnlySpan<byte> d, bool afterData)
    {
        if (afterData) throw Fail("tRNS after the image data");
        switch (h.ColorType)
        {
            case 3:
                if (h.Palette is null) throw Fail("tRNS before PLTE");
                // Fewer alpha values than colours are fine: PixelAt leaves the remaining entries
                // opaque. The palette must already be there for this comparison.
                if (d.Length > h.Palette.Length) throw Fail($"tRNS has {d.Length} alpha values for {h.Palette.Length} palette colours");
                h.PaletteAlpha = d.ToArray();
                break;
            case 0:
                if (d.Length != 2) throw Fail($"tRNS of a grey image holds {d.Length} bytes, not 2");
                // Kept unscaled, because PixelAt compares it with the raw sample. At 16 bits, two
                // samples that scale to the same byte must still count as different.
                h.KeyColour = [BinaryPrimitives.ReadUInt16BigEndian(d)];
                break;
            case 2:
                if (d.Length != 6) throw Fail($"tRNS of an RGB image holds {d.Length} bytes, not 6");
                h.KeyColour = [BinaryPrimitives.ReadUInt16BigEndian(d), BinaryPrimitives.ReadUInt16BigEndian(d[2..]), BinaryPrimitives.ReadUInt16BigEndian(d[4..])];
                break;
            default:
                throw Fail("a tRNS chunk in an image with an alpha channel");
        }
    }

    /// <summary>
    /// Counts the columns and rows that a pass touches, rounding up. For a width of 5, the second
    /// Adam7 pass (start 4, step 8) has (5 - 4 + 7) / 8 = 1 column; for a width of 4 it has none,
    /// and the guard returns 0.
    /// </summary>
    private static (int W, int H) PassSize(Header h, (int X, int Y, int Dx, int Dy) p) =>
        (h.Width > p.X ? (h.Width - p.X + p.Dx - 1) / p.Dx : 0, h.Height > p.Y ? (h.Height - p.Y + p.Dy - 1) / p.Dy : 0);

    /// <summary>
    /// Bytes in a row without its filter byte, rounded up because each row starts on a new byte: 10
    /// pixels at 1 bit take (10 + 7) / 8 = 2.
    /// </summary>
    private static int Stride(Header h, int width) => (int)(((long)width * h.BitsPerPixel + 7) / 8);

    // Grows the output as data arrives, so that memory follows what the file really holds.
    private static byte[] Inflate(Stream compressed, int expected)
    {
        var buffer = new byte[Math.Min(expected, 1 << 16)];
        int filled = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            while (filled < expected)
            {
                // Doubles, but never past the expected size: 200000 bytes grow through 65536 and
                // 131072 to 200000. The loop can therefore end only with the array exactly full,
                // and it is returned without trimming. The long factor keeps the doubling from
                // overflowing.
                if (filled == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(expected, buffer.Length * 2L));
                int n = z.Read(buffer, filled, buffer.Length - filled);
                // A read of 0 means the stream has ended early. Data beyond the expected size is
                // simply not read.
                if (n == 0) throw Fail($"the image data ends after {filled} of {expected} bytes");
                filled += n;
            }
        }
        catch (InvalidDataException ex)
        {
            throw Fail($"the compressed image data is damaged after {filled} bytes ({ex.Message})", ex);
        }
        return buffer;
    }

    /// <summary>
    /// Undoes the row filters in place, top to bottom and left to right. Both directions matter,
    /// since each byte is rebuilt from neighbours that must already hold their final values.
    /// </summary>
    private static void Unfilter(Span<byte> data, int rows, int stride, int bpp)
    {
        for (int y = 0; y < rows; y++)
        {
            int start = y * (1 + stride);
            byte filter = data[start];
            var row = data.Slice(start + 1, stride);
            // The row above begins one stride before this row's filter byte. The first row gets an
            // empty span, which the cases below treat as zeros.
            var up = y == 0 ? Span<byte>.Empty : data.Slice(start - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour and stays as it is. Sums must wrap at
                    // 256 (200 + 100 gives 44), which the compound assignment does in C#'s default
                    // unchecked context.
                    for (int i = bpp; i < stride; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    if (!up.IsEmpty) for (int i = 0; i < stride; i++) row[i] += up[i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                        row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + (up.IsEmpty ? 0 : up[i])) >> 1);
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                        row[i] += Paeth(i >= bpp ? row[i - bpp] : (byte)0, up.IsEmpty ? (byte)0 : up[i],
                                        i >= bpp && !up.IsEmpty ? up[i - bpp] : (byte)0);
                    break;
                default:
                    throw Fail($"unknown filter type {filter} on a row");
            }
        }
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        // Picks whichever of left, up and upper-left lies nearest to a + b - c. For 10, 20 and 12
        // the estimate is 18 and the distances are 8, 2 and 6, so up (20) wins. Ties go to left,
        // then up; another order would corrupt the rows that follow.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color32 PixelAt(Header h, ReadOnlySpan<byte> row, int x)
    {
        int d = h.BitDepth;
        switch (h.ColorType)
        {
            case 0:
            {
                int v = Sample(row, x, d);
                byte g = Scale(v, d);
                return new Color32(g, g, g, h.KeyColour is { } k && k[0] == v ? (byte)0 : (byte)255);
            }
            case 2:
            {
                int r = Sample(row, 3 * x, d), g = Sample(row, 3 * x + 1, d), b = Sample(row, 3 * x + 2, d);
                bool clear = h.KeyColour is { } k && k[0] == r && k[1] == g && k[2] == b;
                return new Color32(Scale(r, d), Scale(g, d), Scale(b, d), clear ? (byte)0 : (byte)255);
            }
            case 3:
            {
                int i = Sample(row, x, d);
                if (i >= h.Palette!.Length) throw Fail($"palette index {i} beyond the {h.Palette.Length} colours");
                var c = h.Palette[i];
                return h.PaletteAlpha is { } a && i < a.Length ? c with { A = a[i] } : c;
            }
            case 4:
                return GreyAlpha(Scale(Sample(row, 2 * x, d), d), Scale(Sample(row, 2 * x + 1, d), d));
            default:
                return new Color32(Scale(Sample(row, 4 * x, d), d), Scale(Sample(row, 4 * x + 1, d), d),
                                   Scale(Sample(row, 4 * x + 2, d), d), Scale(Sample(row, 4 * x + 3, d), d));
        }
    }

    private static Color32 GreyAlpha(byte g, byte a) => new(g, g, g, a);

    private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return row[2 * index] << 8 | row[2 * index + 1];
            default:
                int bit = index * depth;
                // Samples are packed from the high bit down. At depth 2, index 5 starts at bit 10,
                // which is byte 1, bit 2; shifting right by 8 - 2 - 2 = 4 and masking with 3
                // leaves the sample.
                return row[bit >> 3] >> (8 - depth - (bit & 7)) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Maps the full range of a depth onto 0..255. Below 8 bits the division is exact (steps of
    /// 255, 85 or 17). At 16 bits, half the divisor is added first, so 32768 becomes 128 and not
    /// 127.
    /// </summary>
    private static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)((v * 255 + 32767) / 65535),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Replaces unprintable bytes with '?', so that damaged names can be shown in messages. Such a
    /// name matches no case in DecodeCore and is judged by its raw first byte.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(c);
    }

    private static ImageDecodeException Fail(string problem, Exception? inner = null) => new(problem, inner);
}
