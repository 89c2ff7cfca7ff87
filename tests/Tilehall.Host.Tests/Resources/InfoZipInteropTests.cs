using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Resources;

/// <summary>Archives cross between us and Info-ZIP, a zip implementation nobody here wrote.</summary>
public sealed class InfoZipInteropTests : IDisposable
{
    private readonly TestFolder _folder = new TestFolder().AsDataDirectory();
    private readonly EngineLogCapture _log = new();

    public InfoZipInteropTests() => ZipFixtures.WriteTree(_folder);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("tiles&dragons")]
    [InlineData("红中 pass")]
    public void ArchivesWeWrite_ExtractWithUnzip_ToIdenticalBytes(string? password)
    {
        string archive = _folder["ours.zip"];
        Assert.True(ZipUtility.Zip([_folder["pack"]], archive, password, null));

        // unzip takes the password after -P. Without one the option is left out altogether, as an
        // empty argument would be something different.
        string[] passwordArguments = password is null ? [] : ["-P", password];
        InfoZip.Run("unzip", _folder.Path, [.. passwordArguments, "-q", archive, "-d", _folder["out"]]);
        ZipFixtures.AssertSameTree(_folder.Path + "/pack", _folder["out/pack"]);

        // zipinfo shows the stored time as Info-ZIP reads it: every entry at 2017-12-01 00:00:00.
        string listing = InfoZip.Run("zipinfo", _folder.Path, "-T", archive);
        // The space before "pack/" ties the match to the entry name, so the heading and summary
        // lines of the listing are not counted.
        int entries = listing.Split('\n').Count(line => line.Contains(" pack/"));
        Assert.Equal(ZipFixtures.Tree.Length + 5, entries); // files, plus pack/ deep/ deep/er/ 牌/ empty-dir/
        // Counting the same lines with the fixed time included must give the same number, so a
        // single entry with another time fails the test.
        Assert.Equal(entries, listing.Split('\n').Count(line => line.Contains(" 20171201.000000 pack/")));
    }

    private const string Password = "tiles&dragons";

    /// <summary>
    /// Each row gives the archive flavour, the password and the way the archive is handed over: as
    /// a path, as a byte array or as a stream. Not every combination is listed; zip64 is tried once
    /// from a file and once from bytes.
    /// </summary>
    public static TheoryData<string, string?, string> InfoZipArchives => new()
    {
        { "plain", null, "file" }, { "plain", null, "bytes" }, { "plain", Password, "file" }, { "plain", Password, "bytes" },
        { "zip64", null, "file" }, { "zip64", Password, "bytes" },
        { "plain", null, "stream" }, { "plain", Password, "stream" },
    };

    [Theory, MemberData(nameof(InfoZipArchives))]
    public void ArchivesInfoZipWrites_ExtractWithUnzipFile_ToIdenticalBytes(string flavour, string? password, string form)
    {
        string archive = _folder["theirs.zip"];
        // -fz forces zip64 records even for small files, which would otherwise not need them. -r
        // takes in the whole tree and -6 sets the compression level.
        string[] arguments = [.. password is null ? [] : new[] { "-P", password }, .. flavour == "zip64" ? ["-fz"] : Array.Empty<string>(), "-q", "-6", "-r"];
        var finished = new List<bool>();
        var written = new List<string>();
        var callback = new ZipUtility.UnzipLuaCallback
        {
            OnPostUnzipCB = e => written.Add(e.Name),
            OnFinishedCB = finished.Add,
        };

        InfoZip.Run("zip", _folder.Path, [.. arguments, archive, "pack"]);
        bool result;
        if (form == "stream")
        {
            // Through a pipe: a stream that cannot seek, read as it arrives.
            using var cat = InfoZip.Start("cat", _folder.Path, archive);
            result = ZipUtility.UnzipFile(cat.StandardOutput.BaseStream, _folder["out"], password, callback);
            // Waiting comes after the extraction, since cat could block on a full pipe if nobody
            // read its output.
            cat.WaitForExit();
        }
        else
        {
            result = form == "file"
                ? ZipUtility.UnzipFileByLua(archive, _folder["out"], password, callback)
                : ZipUtility.UnzipFileByLua(File.ReadAllBytes(archive), _folder["out"], password, callback);
        }

        Assert.True(result, string.Join('\n', _log.Errors));
        // Exactly one element: the finish callback must fire once, with the same success as the
        // return value.
        Assert.Equal([true], finished);
        // The per-entry callback must name the fixture files and nothing else, so directory
        // entries are not reported. Both lists are sorted because the order in the archive is not
        // fixed.
        Assert.Equal(ZipFixtures.Tree.Select(f => f.Path).Order(), written.Order());
        ZipFixtures.AssertSameTree(_folder.Path + "/pack", _folder["out/pack"]);
    }

    [Fact]
    public void ArchiveInfoZipWroteToAPipe_IsRefusedCleanly()
    {
        // Writing to a pipe, Info-ZIP stores small and incompressible files with their sizes after the data,
        // which a reader going front to back cannot find the end of.
        string archive = _folder["piped.zip"];
        // The "-" sends the archive to standard output. The block closes the file before UnzipFile
        // opens it, so the archive is complete on disk.
        using (var zip = InfoZip.Start("zip", _folder.Path, "-q", "-r", "-", "pack"))
        using (var file = File.Create(archive))
        {
            zip.StandardOutput.BaseStream.CopyTo(file);
            zip.WaitForExit();
        }

        // Refusal means a false result and one logged error that mentions "Stored", not an
        // exception reaching the caller.
        Assert.False(ZipUtility.UnzipFile(archive, _folder["out"], null, null));
        _log.AssertOneError("[ZipUtility.UnzipFile]: ", "Stored");
    }

    [Theory]
    [InlineData(null, false, true)]
    [InlineData(Password, false, true)]
    [InlineData(null, true, true)]
    [InlineData(Password, true, true)]
    [InlineData(Password, false, false)]
    [InlineData(null, true, false)]
    public void ArchiveInfoZipWroteToAPipe_WithoutEmptyFiles_ExtractsThroughAPipe(string? password, bool zip64, bool descriptorSignatures)
    {
        // Every file deflated with its sizes only after its data: each end is where the inflater stops. The
        // descriptors' signature is optional; without it they are found all the same.
        File.Delete(_folder["pack/empty.bin"]);
        string archive = _folder["piped.zip"];
        string[] arguments = [.. password is null ? [] : new[] { "-P", password }, .. zip64 ? ["-fz"] : Array.Empty<string>(), "-q", "-r", "-", "pack"];
        using (var zip = InfoZip.Start("zip", _folder.Path, arguments))
        using (var file = File.Create(archive))
        {
            zip.StandardOutput.BaseStream.CopyTo(file);
            zip.WaitForExit();
        }
        if (!descriptorSignatures)
            File.WriteAllBytes(archive, WithoutDescriptorSignatures(File.ReadAllBytes(archive)));

        using (var cat = InfoZip.Start("cat", _folder.Path, archive))
        {
            Assert.True(ZipUtility.UnzipFile(cat.StandardOutput.BaseStream, _folder["out"], password, null), string.Join('\n', _log.Errors));
            cat.WaitForExit();
        }
        ZipFixtures.AssertSameTree(_folder.Path + "/pack", _folder["out/pack"]);
    }

    [Fact]
    public void ArchiveOfMoreEntriesThanTheEndRecordCounts_TakesZip64EndRecords_ThatBothSidesRead()
    {
        const int files = ushort.MaxValue + 10;
        Directory.CreateDirectory(_folder["many"]);
        for (int i = 0; i < files; i++)
            File.WriteAllBytes(_folder[$"many/{i}"], i % 1000 == 0 ? [(byte)i] : []);
        string archive = _folder["many.zip"];

        Assert.True(ZipUtility.Zip([_folder["many"]], archive, Password, null));

        InfoZip.Run("unzip", _folder.Path, "-q", "-t", "-P", Password, archive);
        Assert.Contains($"{files + 1} files", InfoZip.Run("zipinfo", _folder.Path, "-t", archive));
        Assert.True(ZipUtility.UnzipFile(archive, _folder["out"], Password, null), string.Join('\n', _log.Errors));
        Assert.Equal(files, Directory.GetFiles(_folder["out/many"]).Length);
        Assert.Equal([unchecked((byte)65000)], File.ReadAllBytes(_folder["out/many/65000"]));
        Assert.Empty(File.ReadAllBytes(_folder["out/many/65001"]));
    }

    [Fact]
    public void LinksInAnInfoZipArchive_ComeOutAsPlainFiles()
    {
        _folder.Write("outside/target.txt", "keep"u8.ToArray());
        Directory.CreateDirectory(_folder["links"]);
        File.CreateSymbolicLink(_folder["links/l"], _folder["outside/target.txt"]);
        // With -y zip stores the link itself, whose data is the target path. Without it zip would
        // follow the link and store "keep", and the test would prove nothing about links.
        InfoZip.Run("zip", _folder.Path, "-q", "-y", "-r", _folder["links.zip"], "links");

        Assert.True(ZipUtility.UnzipFile(_folder["links.zip"], _folder["out"], null, null));

        var extracted = new FileInfo(_folder["out/links/l"]);
        // A null LinkTarget shows that a regular file was created. Its content is the path text,
        // not "keep", so the target was not followed.
        Assert.Null(extracted.LinkTarget);
        Assert.Equal(_folder["outside/target.txt"], File.ReadAllText(extracted.FullName));
    }

    /// <summary>
    /// The lengths run from an empty file and a single byte to 1 &lt;&lt; 20 = 1,048,576 bytes and
    /// 3 * 1,048,576 + 5 = 3,145,733, so both round sizes and sizes with a remainder are read.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(1_000_003)]
    [InlineData(1 << 20)]
    [InlineData(3 * (1 << 20) + 5)]
    public void MD5File_AgreesWithMd5sum(int length)
    {
        string path = _folder.Write("digest.bin", ZipFixtures.Noise(length, seed: length));

        // md5sum prints the digest, then spaces and the path, so the part before the first space
        // is the digest.
        string expected = InfoZip.Run("md5sum", _folder.Path, path).Split(' ')[0];

        Assert.Equal(expected, Crypto.MD5File(path));
    }

    // Read through a pipe, the archive's central directory (whose offsets this shifts) is never looked at.
    private static byte[] WithoutDescriptorSignatures(byte[] archive)
    {
        var output = new List<byte>(archive.Length);
        int removed = 0;
        for (int i = 0; i < archive.Length; i++)
        {
            if (i + 4 <= archive.Length && archive.AsSpan(i, 4).SequenceEqual("PK\x07\x08"u8))
            {
                i += 3;
                removed++;
                continue;
            }
            output.Add(archive[i]);
        }
        Assert.True(removed > 0);
        return [.. output];
    }
}
