using Tilehall.Host.Tests.Support;
using System.Buffers.Binary;
using System.Text;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;

namespace Tilehall.Host.Tests.Resources;

/// <summary>
/// Damaged, mis-keyed and hostile archives: from a file they give false with a logged reason, from bytes
/// the reader's error reaches the caller; either way nothing lands outside the output folder.
/// </summary>
public sealed class UnzipBadInputTests : IDisposable
{
    /// <summary>
    /// 5200 bytes of repeated text that compress well, next to 5000 bytes of noise that hardly do.
    /// The noise keeps the archive long enough for a cut at byte 1500 to fall inside entry data.
    /// </summary>
    private static readonly byte[] s_text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("white dragon ", 400)));
    private static readonly byte[] s_noise = ZipFixtures.Noise(5000, seed: 3);

    private readonly TestFolder _folder = new TestFolder().AsDataDirectory();
    private readonly EngineLogCapture _log = new();
    private readonly List<bool> _finished = [];

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Lies two levels below the test folder, so an entry that climbs out by a level still lands
    /// where the test can find it. Nothing creates it in advance except the link test.
    /// </summary>
    private string Output => _folder["work/out"];

    /// <summary>
    /// Each access makes a new callback object, but they all append to the same list, so its length
    /// is the number of reports.
    /// </summary>
    private ZipUtility.UnzipLuaCallback Callback => new() { OnFinishedCB = _finished.Add };

    /// <summary>
    /// Three entries in a fixed order: a folder, the text, the noise. Tests address them by index,
    /// 2 being the last.
    /// </summary>
    private static byte[] Good(string? password = null) =>
        ZipFixtures.Craft(password, ("d/", []), ("d/a.txt", s_text), ("d/b.bin", s_noise));

    /// <summary>
    /// Reads the directory's start from offset 16 of the end record. That record is 22 bytes long
    /// when the archive has no comment, which this code takes for granted.
    /// </summary>
    private static int CentralDirectoryOffset(byte[] archive) =>
        BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan(archive.Length - 22 + 16));

    /// <summary>From a file: false, one log line, one report. From bytes: the reader's error, no report.</summary>
    private void AssertUnreadable(byte[] archive, string? password, string because)
    {
        File.WriteAllBytes(_folder["bad.zip"], archive);

        Assert.False(ZipUtility.UnzipFileByLua(_folder["bad.zip"], Output, password, Callback), because);
        _log.AssertOneError("[ZipUtility.UnzipFile]: ");
        Assert.Equal([false], _finished);

        // The report from the file run is removed so that the check at the end can show the byte
        // run made none.
        _finished.Clear();
        var error = Record.Exception(() => ZipUtility.UnzipFileByLua(archive, Output, password, Callback));
        // If nothing was thrown, error is null and matches neither type, so a silent success fails
        // here too. IOException also covers a stream that ends too early.
        Assert.True(error is SharpZipBaseException or IOException, $"{because}: {error}");
        Assert.Empty(_finished);
    }

    /// <summary>
    /// Positive numbers are byte lengths; negative ones are markers that the test turns into
    /// positions, because those depend on the finished archive. Every cut loses at least part of
    /// the end record. A length of 10, for instance, stops inside the 30 fixed bytes of the first
    /// local header.
    /// </summary>
    public static TheoryData<string, int> Truncations => new()
    {
        { "inside the first local header", 10 },
        { "inside the first file's name", 40 },
        { "inside compressed data", 120 },
        { "inside stored-looking noise", 1500 },
        { "just before the last entry's data ends", -1 },
        { "at an entry boundary", -2 },
        { "inside the central directory", -3 },
        { "inside the end record", -4 },
    };

    [Theory, MemberData(nameof(Truncations))]
    public void TruncatedArchive_IsRefused(string where, int length)
    {
        byte[] good = Good();
        // -1 drops the three bytes before the directory; -2 cuts where the last entry's header
        // starts, leaving two whole entries and no directory; -3 leaves the first 60 bytes of the
        // directory; -4 leaves 17 of the end record's 22 bytes.
        int cut = length switch
        {
            -1 => CentralDirectoryOffset(good) - 3,
            -2 => LocalHeaderOffsets(good)[^1],
            -3 => CentralDirectoryOffset(good) + 60,
            -4 => good.Length - 5,
            _ => length,
        };

        AssertUnreadable(good[..cut], null, where);
    }

    /// <summary>
    /// An entry of -1 selects the end record, others a directory header. Offset 29 is the high byte
    /// of the name length: for "d/" the length 2 becomes 0x5A02, or 23042, far past the end of the
    /// archive. Offset 17 is the second byte of the directory's start position.
    /// </summary>
    [Theory]
    [InlineData("first entry's signature", 0, 0)]
    [InlineData("last entry's signature", 2, 0)]
    [InlineData("first entry's name length", 0, 29)]
    [InlineData("end record's directory offset", -1, 17)]
    public void DamagedCentralDirectory_IsRefused(string what, int entry, int at)
    {
        byte[] archive = Good();
        int offset = entry < 0 ? archive.Length - 22 : CentralDirectoryHeaderOffsets(archive)[entry];
        // XOR with a non-zero value changes the byte whatever it held, so the damage cannot turn
        // out to be a no-op.
        archive[offset + at] ^= 0x5A;

        AssertUnreadable(archive, null, what);
    }

    [Fact]
    public void EndRecordClaimingMillionsOfEntries_IsRefused_WithoutAllocatingForThem()
    {
        byte[] archive = WithZip64End(Good(), entries: 200_000_000);

        // Read after the archive is built, so its own memory is not counted. The counter covers
        // this thread alone, which keeps work on other threads out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Record.Exception(() => ZipUtility.UnzipFile(archive, Output, null, null));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.IsType<ZipException>(error);
        // The limit is 1 MiB. An array of 200 million 8-byte references would take 1.6 GB, so
        // sizing anything by the claimed count fails this check.
        Assert.InRange(allocated, 0, 1 << 20);
    }

    /// <summary>
    /// At 16 bytes the text is shorter than the 22-byte end record, so no directory can be found.
    /// </summary>
    [Fact]
    public void NotAnArchive_IsRefused() => AssertUnreadable(Encoding.UTF8.GetBytes("<html>503</html>"), null, "not a zip");

    [Theory]
    [InlineData("wrong")]
    [InlineData(null)]
    public void EncryptedArchive_WithoutItsPassword_IsRefused(string? password) =>
        AssertUnreadable(Good("right"), password, $"password {password ?? "none"}");

    [Theory]
    [InlineData(CompressionMethod.Deflated)]
    [InlineData(CompressionMethod.Stored)]
    public void WrongPassword_ThatPassesTheHeaderCheck_IsCaughtByTheDataCheck(CompressionMethod method)
    {
        // One wrong key in 256 matches the one-byte check of the traditional encryption; then the decrypted
        // data must fail to inflate or fail its CRC. The encryption header is random, so take several archives.
        for (int round = 0; round < 8; round++)
        {
            var memory = new MemoryStream();
            // The block must end before the bytes are taken, because disposing the zip stream
            // writes the central directory.
            using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false, Password = "right" })
            {
                zip.PutNextEntry(new ZipEntry("a.txt") { Size = s_text.Length, CompressionMethod = method });
                zip.Write(s_text);
            }
            byte[] archive = memory.ToArray();
            // With a chance of 1 in 256 for each, about 20 of the 5000 candidates should match, so
            // finding none is very unlikely.
            string? lucky = Enumerable.Range(0, 5000).Select(i => "w" + i).FirstOrDefault(p => PassesHeaderCheck(archive, p));
            Assert.NotNull(lucky);

            _log.Lines.Clear();
            _finished.Clear();
            AssertUnreadable(archive, lucky, $"lucky wrong password {lucky}");
        }
    }

    [Theory]
    [InlineData("flipped byte in deflated text", false)]
    [InlineData("flipped byte in stored-looking noise", false)]
    [InlineData("lucky wrong password", true)]
    public void DamagedEntryData_IsRefused_AndLeavesNoHalfWrittenFile(string damage, bool encrypted)
    {
        // Our own archive, the damaged (or mis-keyed) file after a whole one; a wrong password spoils every file
        // alike, so there the damaged one comes alone, over an older copy of it.
        byte[] content = damage.Contains("noise") ? ZipFixtures.Noise(300_000, seed: 5) : s_text;
        string damaged = _folder.Write("src/d/b.bin", content);
        string[] sources = encrypted ? [_folder["src/d"]] : [_folder.Write("src/a.txt", s_text), _folder["src/d"]];
        Assert.True(ZipUtility.Zip(sources, _folder["src.zip"], encrypted ? "right" : null, null));
        byte[] archive = File.ReadAllBytes(_folder["src.zip"]);
        var entry = new ZipFile(new MemoryStream(archive)).GetEntry("d/b.bin");
        int dataStart = (int)entry.Offset + 30 + "d/b.bin".Length;
        string? password = null;
        if (encrypted)
        {
            password = Enumerable.Range(0, 5000).Select(i => "w" + i)
                .First(p => ZipCrypto.FromPassword(p).ReadHeader(archive.AsSpan(dataStart), (byte)(entry.Crc >> 24)));
            _folder.Write("work/out/d/b.bin", "older"u8.ToArray());
        }
        else
        {
            archive[dataStart + (int)entry.CompressedSize / 2] ^= 0x10;
        }

        AssertUnreadable(archive, password, damage);

        Assert.Contains("d/b.bin", Assert.Single(_log.Errors));
        Assert.False(File.Exists(Path.Combine(Output, "d/b.bin")), "the damaged entry's file stays behind");
        if (!encrypted)
            Assert.Equal(s_text, File.ReadAllBytes(Path.Combine(Output, "a.txt")));
    }

    /// <summary>
    /// Covers climbing with either slash, climbing behind a folder name, rooted paths, drive
    /// prefixes and a bare parent folder. ABSOLUTE is filled in by the test, since this static data
    /// cannot know the temporary folder.
    /// </summary>
    public static TheoryData<string> Escaping => new()
    {
        "../escaped.txt",
        "d/../../escaped.txt",
        "d/../../work2/escaped.txt",
        "..\\escaped.txt",
        "/ABSOLUTE/escaped.txt",
        "\\ABSOLUTE\\escaped.txt",
        "C:escaped.txt",
        "C:/escaped.txt",
        "../",
    };

    [Theory, MemberData(nameof(Escaping))]
    public void EntryLandingOutsideTheOutputFolder_IsRefused_AndNothingIsWrittenThere(string name)
    {
        // With a test folder /tmp/x, "/ABSOLUTE/escaped.txt" becomes "/tmp/x/escaped.txt": rooted
        // and outside the output folder, yet within the area searched at the end.
        name = name.Replace("ABSOLUTE", _folder.Path.TrimStart('/'));
        // The bad entry sits between two harmless ones to show that extraction stops there: what
        // came before stays on disk, what follows is not written.
        byte[] archive = ZipFixtures.Craft(("ok.txt", "fine"u8.ToArray()), (name, "pwned"u8.ToArray()), ("after.txt", "x"u8.ToArray()));
        File.WriteAllBytes(_folder["slip.zip"], archive);

        foreach (bool fromFile in new[] { true, false })
        {
            _log.Lines.Clear();
            _finished.Clear();
            // Unlike a damaged archive, a refused entry name gives the same outcome from bytes as
            // from a file: false, one log line and one report, no exception.
            bool result = fromFile
                ? ZipUtility.UnzipFileByLua(_folder["slip.zip"], Output, null, Callback)
                : ZipUtility.UnzipFileByLua(archive, Output, null, Callback);

            Assert.False(result);
            _log.AssertOneError("[ZipUtility.UnzipFile]: ", "refused");
            Assert.Equal([false], _finished);
            Assert.True(File.Exists(Path.Combine(Output, "ok.txt")));
            Assert.False(File.Exists(Path.Combine(Output, "after.txt")));
        }
        // Searches the whole test folder, not just the output folder, because an escaped file
        // would land beside or above the latter.
        var everything = Directory.EnumerateFiles(_folder.Path, "*", SearchOption.AllDirectories).ToList();
        Assert.DoesNotContain(everything, p => p.EndsWith("escaped.txt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("link/escaped.txt", true)]
    [InlineData("d/link/escaped.txt", true)]
    [InlineData("filelink", false)]
    public void EntryThroughALinkInsideTheOutputFolder_IsRefused(string name, bool linkToFolder)
    {
        string outside = _folder["outside"];
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "target.txt"), "keep");
        // Also creates the output folder itself, so that the link can be placed in it before
        // extraction, as if left there earlier.
        Directory.CreateDirectory(Path.Combine(Output, "d"));
        // For "d/link/escaped.txt" the link is "d/link" and leads to the outside folder; for
        // "filelink" the entry's own path is a link to target.txt, so following it would overwrite
        // "keep".
        if (linkToFolder)
            Directory.CreateSymbolicLink(Path.Combine(Output, Path.GetDirectoryName(name)!), outside);
        else
            File.CreateSymbolicLink(Path.Combine(Output, name), Path.Combine(outside, "target.txt"));

        byte[] archive = ZipFixtures.Craft((name, "pwned"u8.ToArray()));

        Assert.False(ZipUtility.UnzipFileByLua(archive, Output, null, Callback));
        _log.AssertOneError("[ZipUtility.UnzipFile]: ", "link");
        Assert.Equal(["target.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "target.txt")));
    }

    private static int[] CentralDirectoryHeaderOffsets(byte[] archive)
    {
        var offsets = new List<int>();
        // Steps from header to header by 46 fixed bytes plus the lengths of name, extra field and
        // comment; "d/" without the other two advances 48. The end record's different signature
        // stops the loop, so the archive must still be intact.
        for (int i = CentralDirectoryOffset(archive); BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(i)) == 0x02014b50;)
        {
            offsets.Add(i);
            i += 46 + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(i + 28)) + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(i + 30))
                + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(i + 32));
        }
        return [.. offsets];
    }

    // Replaces the end record with zip64 end records whose entry count is <paramref name="entries"/>.
    private static byte[] WithZip64End(byte[] archive, long entries)
    {
        int end = archive.Length - 22;
        int directory = CentralDirectoryOffset(archive);
        var output = new MemoryStream();
        // Entries and directory are copied unchanged, so the false entry count is the lie being
        // tested.
        output.Write(archive, 0, end);

        var record = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(record, 0x06064b50);
        // The size field leaves out the signature and itself, 12 bytes in all, so a 56-byte record
        // states 44.
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(4), 44);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(12), 45);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(14), 45);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(24), entries);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(32), entries);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(40), end - directory);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(48), directory);
        var locator = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        // The locator points to the zip64 record, which begins exactly where the old end record
        // stood.
        BinaryPrimitives.WriteInt64LittleEndian(locator.AsSpan(8), end);
        BinaryPrimitives.WriteUInt32LittleEndian(locator.AsSpan(16), 1);
        byte[] endRecord = archive[end..];
        // All-ones values in the old end record tell a reader to take the counts and the directory
        // offset from the zip64 record instead.
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord.AsSpan(8), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord.AsSpan(10), 0xFFFF);
        BinaryPrimitives.WriteUInt32LittleEndian(endRecord.AsSpan(16), 0xFFFFFFFF);

        output.Write(record);
        // The order matters: a reader expects the locator in the 20 bytes directly before the end
        // record.
        output.Write(locator);
        output.Write(endRecord);
        return output.ToArray();
    }

    /// <summary>
    /// Takes the positions from the central directory, in its order, so it needs an undamaged
    /// archive and must run before any cut.
    /// </summary>
    private static int[] LocalHeaderOffsets(byte[] archive)
    {
        using var zip = new ZipFile(new MemoryStream(archive));
        return zip.Cast<ZipEntry>().Select(e => (int)e.Offset).ToArray();
    }

    private static bool PassesHeaderCheck(byte[] archive, string password)
    {
        try
        {
            using var reader = new ZipInputStream(new MemoryStream(archive)) { Password = password };
            reader.GetNextEntry();
            // Reading a byte makes the reader process the encrypted data even if opening the entry
            // alone did not.
            reader.ReadByte();
            return true;
        }
        catch (ZipException ex) when (ex.Message.Contains("password", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        catch (Exception)
        {
            // Any other failure means the password got past the check and the decrypted data then
            // proved unusable, which is the kind of password the caller looks for.
            return true;
        }
    }
}
