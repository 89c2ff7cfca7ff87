/*
 * Checks the packing half of ZipUtility: which files go in, under what names and in what order,
 * which callbacks fire, and when a problem fails the whole call. Each test builds a small tree in
 * _folder, packs it with Zip or ZipByLua, and reads the result back through
 * ZipFixtures.CentralDirectory. Recording writes the callback sequence to _calls, while _log holds
 * what the engine logged, so a test can tell a silent refusal from a logged failure.
 */
using Tilehall.Host.Tests.Support;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Tilehall.Engine.Log;

namespace Tilehall.Host.Tests.Resources;

public sealed class ZipUtilityZipTests : IDisposable
{
    /// <summary>
    /// Entries carry this time whatever the age of the file on disk, so packing the same input
    /// again can give the same bytes. Zip's classic time field counts in steps of two seconds, and
    /// zero seconds survives that unchanged.
    /// </summary>
    private static readonly DateTime s_fixedTime = new(2017, 12, 1, 0, 0, 0);

    private readonly TestFolder _folder = new TestFolder().AsDataDirectory();
    private readonly EngineLogCapture _log = new();
    private readonly List<string> _calls = [];

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    // Records every call as "pre name", "post name" and "finished result".
    private ZipUtility.ZipLuaCallback Recording(Func<ZipEntry, bool>? filter = null) => new()
    {
        OnPreZipCB = e => { _calls.Add("pre " + e.Name); return filter?.Invoke(e) ?? true; },
        OnPostZipCB = e => _calls.Add("post " + e.Name),
        OnFinishedCB = r => _calls.Add("finished " + r),
    };

    /// <summary>
    /// The callbacks nest: a directory's pre call precedes its contents, and its post call waits
    /// until its files and subdirectories are done. That is why "post logs/" comes last before the
    /// finish. The .meta and .DS_Store files appear nowhere in the list, as they are dropped before
    /// OnPreZipCB is asked.
    /// </summary>
    [Fact]
    public void Zip_WritesDirectoryBeforeItsFiles_AndFilesBeforeSubdirectories_AllAtTheFixedTime()
    {
        _folder.Write("logs/a.txt", "aaaa"u8.ToArray());
        _folder.Write("logs/a.txt.meta", "m"u8.ToArray());
        _folder.Write("logs/.DS_Store", "d"u8.ToArray());
        _folder.Write("logs/sub/b.txt", "bb"u8.ToArray());
        string archive = _folder["out.zip"];

        Assert.True(ZipUtility.ZipByLua([_folder["logs"]], archive, null, Recording()));

        var entries = ZipFixtures.CentralDirectory(archive);
        Assert.Equal(["logs/", "logs/a.txt", "logs/sub/", "logs/sub/b.txt"], entries.Select(e => e.Name));
        Assert.All(entries, e => Assert.Equal(s_fixedTime, e.DateTime));
        // Directories count as 0 bytes; "aaaa" gives 4 and "bb" gives 2, the sizes before
        // compression.
        Assert.Equal([0L, 4L, 0L, 2L], entries.Select(e => e.Size));
        Assert.Equal(CompressionMethod.Deflated, entries[1].CompressionMethod);
        Assert.Equal(
            ["pre logs/", "pre logs/a.txt", "post logs/a.txt", "pre logs/sub/", "pre logs/sub/b.txt", "post logs/sub/b.txt",
             "post logs/sub/", "post logs/", "finished True"],
            _calls);
        // Side files are left out, but every file of a directory is logged on the way.
        Assert.Contains((_folder["logs/a.txt.meta"], LogSeverity.Log), _log.Lines);
        Assert.Contains((_folder["logs/sub/b.txt"], LogSeverity.Log), _log.Lines);
    }

    [Fact]
    public void Zip_PutsListedFilesAndDirectoriesAtTheRoot_InListOrder_AndGivesTheSameBytesTwice()
    {
        _folder.Write("in/top.txt", "top"u8.ToArray());
        _folder.Write("in/d/x.txt", "x"u8.ToArray());
        _folder.Write("in/skip.meta", "m"u8.ToArray());
        // The trailing slash must not cost the directory its name: the entry is still "d/". A
        // .meta file is left out even when listed by itself, and that does not fail the call.
        string[] paths = [_folder["in/top.txt"], _folder["in/d"] + "/", _folder["in/skip.meta"]];

        Assert.True(ZipUtility.Zip(paths, _folder["1.zip"], "", null));
        Assert.True(ZipUtility.Zip(paths, _folder["2.zip"], "", null));

        Assert.Equal(["top.txt", "d/", "d/x.txt"], ZipFixtures.CentralDirectory(_folder["1.zip"]).Select(e => e.Name));
        Assert.Equal(File.ReadAllBytes(_folder["1.zip"]), File.ReadAllBytes(_folder["2.zip"]));
    }

    [Fact]
    public void Zip_LeavesOutWhatOnPreZipRefuses_AndStillSucceeds()
    {
        _folder.Write("t/keep.txt", "k"u8.ToArray());
        _folder.Write("t/drop.txt", "d"u8.ToArray());
        _folder.Write("t/cache/deep/x.txt", "x"u8.ToArray());
        string archive = _folder["out.zip"];

        // Refusing "t/cache/" cuts off the whole branch: nothing below it is offered to the
        // filter, and the directory gets no post call. A refusal is a choice and not an error, so
        // the result stays true.
        bool result = ZipUtility.ZipByLua([_folder["t"]], archive, null,
            Recording(e => e.Name is not ("t/cache/" or "t/drop.txt")));

        Assert.True(result);
        Assert.Equal(["t/", "t/keep.txt"], ZipFixtures.CentralDirectory(archive).Select(e => e.Name));
        Assert.DoesNotContain("pre t/cache/deep/", _calls);
        Assert.DoesNotContain("post t/cache/", _calls);
        Assert.Equal("finished True", _calls[^1]);
    }

    /// <summary>
    /// "in" is the directory the test creates, so each row has just one thing wrong. The "missing
    /// path" row puts a good path first, which shows that one bad path fails the call even after a
    /// valid one.
    /// </summary>
    public static TheoryData<string, string[]?, string?> Refused => new()
    {
        { "no path list", null, "out.zip" },
        { "no output path", ["in"], "" },
        { "null output path", ["in"], null },
        { "missing path", ["in", "nothing-here"], "out.zip" },
        { "null path", [null!], "out.zip" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Zip_ReportsFalseOnce_WhenAPathIsMissing(string situation, string[]? paths, string? output)
    {
        _folder.Write("in/a.txt", "a"u8.ToArray());
        // Null elements, and below them a null or empty output, are kept as they are, since
        // turning them into folder paths would remove the very case being tested.
        string[]? full = paths?.Select(p => p is null ? null! : _folder[p]).ToArray();

        bool result = ZipUtility.ZipByLua(full, output is null or "" ? output : _folder[output], null, Recording());

        Assert.False(result, situation);
        // Only the finished calls are compared, so the test does not fix whether pre or post calls
        // came before the refusal.
        Assert.Equal(["finished False"], _calls.Where(c => c.StartsWith("finished")));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Zip_FailsOnAnUnreadableListedFile_ButLeavesOutAnUnreadableFileInsideADirectory()
    {
        _folder.Write("d/ok.txt", "ok"u8.ToArray());
        string locked = _folder.Write("d/locked.txt", "l"u8.ToArray());
        // FileShare.None makes other attempts to open the file fail while this handle lives, so it
        // has to stay open to the end of the test, across both calls to the packer.
        using var holder = new FileStream(locked, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        // Inside a directory the unreadable file costs one logged error and its own entry, and the
        // call still succeeds. The names are sorted so that the check does not depend on archive
        // order.
        Assert.True(ZipUtility.Zip([_folder["d"]], _folder["dir.zip"], null, null));
        Assert.Equal(["d/", "d/ok.txt"], ZipFixtures.CentralDirectory(_folder["dir.zip"]).Select(e => e.Name).Order());
        _log.AssertOneError("[ZipUtility.ZipFile]: ", "locked.txt");

        // The log is cleared so that the next check counts only the second call's error. _calls
        // needs no clearing, as the first call was given no callback.
        _log.Lines.Clear();
        Assert.False(ZipUtility.ZipByLua([_folder["d/ok.txt"], locked], _folder["root.zip"], null, Recording()));
        _log.AssertOneError("[ZipUtility.ZipFile]: ", "locked.txt");
        // The locked file is offered and then fails, so it has a pre call but no post call, and
        // the finish reports false.
        Assert.Equal(["pre ok.txt", "post ok.txt", "pre locked.txt", "finished False"], _calls);
    }

    [Fact]
    public void Zip_DoesNotFollowADirectoryLinkBackUpTheTree()
    {
        _folder.Write("loop/a.txt", "a"u8.ToArray());
        // The link points at its own parent, so following it would yield loop/again/a.txt,
        // loop/again/again/a.txt and so on. The link gets a warning and no entry, and the rest is
        // packed.
        Directory.CreateSymbolicLink(_folder["loop/again"], _folder["loop"]);

        Assert.True(ZipUtility.Zip([_folder["loop"]], _folder["out.zip"], null, null));

        Assert.Equal(["loop/", "loop/a.txt"], ZipFixtures.CentralDirectory(_folder["out.zip"]).Select(e => e.Name));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Warning && l.Message.Contains("again"));
    }

    [Fact]
    public void Zip_WithAPassword_EncryptsEveryFileTraditionally()
    {
        _folder.Write("s/secret.txt", Encoding.UTF8.GetBytes(new string('s', 5000)));
        string archive = _folder["out.zip"];

        Assert.True(ZipUtility.Zip([_folder["s"]], archive, "pw", null));

        // The directory "s/" is also an entry, so the file is picked out by IsFile. Encrypted with
        // an AES key size of 0 means the traditional zip cipher and not AES.
        var file = ZipFixtures.CentralDirectory(archive).Single(e => e.IsFile);
        Assert.True(file.IsCrypted);
        Assert.Equal(0, file.AESKeySize);
        Assert.DoesNotContain("sssssssss", Encoding.Latin1.GetString(File.ReadAllBytes(archive)));
    }
}
