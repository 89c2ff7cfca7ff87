/*
 * Checks the unpacking half of ZipUtility through three kinds of input, a file path, a byte array
 * and a stream, which the Unzip helper chooses by a word so that one test body can serve several
 * forms. Archives come from ZipUtility.Zip or from ZipFixtures.Craft, which stores entry names
 * uncleaned and so can describe trees that cannot be written. Recording supplies callbacks that
 * append to _calls, and the tests weigh that list against the returned bool, the files on disk and
 * the captured errors. xUnit makes a new instance for each case, so folder, log and list start
 * empty unless a test loops inside its own body.
 */
using Tilehall.Host.Tests.Support;
using ICSharpCode.SharpZipLib.Zip;

namespace Tilehall.Host.Tests.Resources;

public sealed class ZipUtilityUnzipTests : IDisposable
{
    private readonly TestFolder _folder = new TestFolder().AsDataDirectory();
    private readonly EngineLogCapture _log = new();
    private readonly List<string> _calls = [];

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Only the post and finished calls are recorded, so an expected list here never shows that an
    /// entry was offered. Without a filter the null result becomes true and every entry is
    /// accepted.
    /// </summary>
    private ZipUtility.UnzipLuaCallback Recording(Func<ZipEntry, bool>? filter = null) => new()
    {
        OnPreUnzipCB = e => filter?.Invoke(e) ?? true,
        OnPostUnzipCB = e => _calls.Add("post " + e.Name),
        OnFinishedCB = r => _calls.Add("finished " + r),
    };

    /// <summary>
    /// An unknown form falls through to the stream case, so a misspelt word in a test's data would
    /// quietly test the stream. A null archive stays null in each form instead of becoming an empty
    /// one.
    /// </summary>
    private static bool Unzip(string form, byte[]? archive, string? output, ZipUtility.UnzipLuaCallback callback, TestFolder folder, string? password = null)
    {
        switch (form)
        {
            case "file":
                string? path = archive is null ? null : folder.Write("in.zip", archive);
                return ZipUtility.UnzipFileByLua(path, output, password, callback);
            case "bytes":
                return ZipUtility.UnzipFileByLua(archive, output, password, callback);
            default:
                return ZipUtility.UnzipFile(archive is null ? null : new MemoryStream(archive), output, password, callback);
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("bytes")]
    [InlineData("stream")]
    public void Unzip_WritesEveryEntryOfOurArchive_SkippingWhatOnPreUnzipRefuses(string form)
    {
        _folder.Write("d/a.txt", "alpha"u8.ToArray());
        _folder.Write("d/b.txt", "beta"u8.ToArray());
        _folder.Write("d/sub/c.txt", ZipFixtures.Noise(3000, seed: 1));
        Assert.True(ZipUtility.Zip([_folder["d"]], _folder["d.zip"], "east", null));
        // No part of this path is created beforehand, so unpacking has to make the output
        // directory and its parents.
        string output = _folder["new/nested/out"];

        bool result = Unzip(form, File.ReadAllBytes(_folder["d.zip"]), output, Recording(e => e.Name != "d/b.txt"), _folder, "east");

        Assert.True(result);
        // Neither the refused file nor the directories "d/" and "d/sub/" give a post call; only
        // files that were written do.
        Assert.Equal(["post d/a.txt", "post d/sub/c.txt", "finished True"], _calls);
        Assert.Equal(File.ReadAllBytes(_folder["d/a.txt"]), File.ReadAllBytes(Path.Combine(output, "d/a.txt")));
        Assert.Equal(File.ReadAllBytes(_folder["d/sub/c.txt"]), File.ReadAllBytes(Path.Combine(output, "d/sub/c.txt")));
        Assert.False(File.Exists(Path.Combine(output, "d/b.txt")));
    }

    [Theory]
    [InlineData("file", false, "out")]
    [InlineData("file", true, "")]
    [InlineData("file", true, null)]
    [InlineData("bytes", false, "out")]
    [InlineData("bytes", true, "")]
    [InlineData("stream", false, "out")]
    [InlineData("stream", true, null)]
    public void Unzip_ReportsFalseOnce_WithoutAnArchiveOrAnOutputPath(string form, bool withArchive, string? output)
    {
        byte[]? archive = withArchive ? ZipFixtures.Craft(("a.txt", "a"u8.ToArray())) : null;

        // Empty and null go through untouched because they are the values under test; other names
        // become paths in the test folder.
        Assert.False(Unzip(form, archive, output is null or "" ? output : _folder[output], Recording(), _folder));

        Assert.Equal(["finished False"], _calls);
        // A missing argument is told only by the result and the callback, unlike a path to an
        // absent file, which also logs an error.
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void UnzipFile_ReportsAMissingArchiveFile()
    {
        Assert.False(ZipUtility.UnzipFileByLua(_folder["absent.zip"], _folder["out"], null, Recording()));

        _log.AssertOneError("[ZipUtility.UnzipFile]: ", "absent.zip");
        Assert.Equal(["finished False"], _calls);
    }

    /// <summary>
    /// Each set opens with a writable first.txt, so there is something to keep when a later entry
    /// fails. In the first set late/x.txt comes before "late/", which shows that a file's parent is
    /// not created on its behalf: the directory entry has to come earlier.
    /// </summary>
    public static TheoryData<string, (string, byte[])[]> Unwritable => new()
    {
        { "file before its directory", [("first.txt", "1"u8.ToArray()), ("late/x.txt", "x"u8.ToArray()), ("late/", [])] },
        { "file without its directory", [("first.txt", "1"u8.ToArray()), ("nowhere/x.txt", "x"u8.ToArray())] },
        { "file where a directory is", [("first.txt", "1"u8.ToArray()), ("late/", []), ("late", "x"u8.ToArray())] },
        { "directory where a file is", [("first.txt", "1"u8.ToArray()), ("late", "x"u8.ToArray()), ("late/", [])] },
        { "name no file system takes", [("first.txt", "1"u8.ToArray()), ("nul\0name.txt", "x"u8.ToArray())] },
    };

    [Theory, MemberData(nameof(Unwritable))]
    public void Unzip_FailsAtAnEntryItCannotWrite_KeepingWhatCameBefore(string situation, (string, byte[])[] entries)
    {
        byte[] archive = ZipFixtures.Craft(entries);

        foreach (string form in new[] { "file", "bytes" })
        {
            // Both forms run in one test instance, so what the first recorded must go before the
            // second is judged.
            _log.Lines.Clear();
            _calls.Clear();
            string output = _folder["out-" + form];

            Assert.False(Unzip(form, archive, output, Recording(), _folder), situation);

            _log.AssertOneError("[ZipUtility.UnzipFile]: ");
            // The middle of the list is left open because it depends on the set: where a directory
            // meets a file, "post late" can stand between these two calls.
            Assert.Equal("post first.txt", _calls[0]);
            Assert.Equal(["finished False"], _calls.Where(c => c.StartsWith("finished")));
            Assert.Equal("finished False", _calls[^1]);
            Assert.Equal("1", File.ReadAllText(Path.Combine(output, "first.txt")));
        }
    }

    [Fact]
    public void Unzip_OverwritesExistingFiles_AndClosesTheStream()
    {
        // The old text has 25 characters and the new one 3, so writing without truncating would
        // leave "newuch longer old content".
        File.WriteAllText(_folder.Write("out/a.txt", []), "a much longer old content");
        var input = new MemoryStream(ZipFixtures.Craft(("a.txt", "new"u8.ToArray())));

        Assert.True(ZipUtility.UnzipFile(input, _folder["out"], null, null));

        Assert.Equal("new", File.ReadAllText(_folder["out/a.txt"]));
        // A MemoryStream stops being readable once disposed, which shows that UnzipFile takes
        // ownership of the stream it is given.
        Assert.False(input.CanRead);
    }
}
