/*
 * Runs whole update checks between a real game server and a client's data folder, then looks at
 * the byte counts, error messages and files that result. A test publishes files through
 * UpdateWorld.Served, may damage them with Break or plant a partial download with StagePart, and
 * then calls Check. A successful check leaves a version staged; Store.Install puts it in use, and
 * ConfirmBoot or RollBack ends its trial. Break and StagePart work on files that Publish has
 * written, so Publish must come first.
 */
using System.Text;

namespace Tilehall.Host.Tests.Update;

/// <summary>Checks for an update against the real server's file folder over HTTP, and what each broken update leaves behind.</summary>
public sealed class UpdateCheckTests : IDisposable
{
    private const string Module = "LuaScripts/game/A.lua";
    private const string Bundle = "res/tiles";
    /// <summary>
    /// The values run 0, 7, 14 and so on modulo 251, a pattern that repeats every 251 bytes, so a
    /// part filled with zeros cannot pass for the start of the bundle.
    /// </summary>
    private static readonly byte[] BundleBytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7 % 251)).ToArray();
    /// <summary>
    /// 18 characters plus 5000 make 5018, all ASCII, so the string's Length is also its size in
    /// bytes, which the progress sums below rely on.
    /// </summary>
    private static readonly string ModuleText = "return 'new A' -- " + new string('a', 5000);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// folders and server.
    /// </summary>
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only collects the two files in memory; nothing is served until Publish is called on the
    /// returned folder.
    /// </summary>
    private UpdateFolder TwoFiles() => _world.Served.With(Module, ModuleText).With(Bundle, BundleBytes);

    [Fact]
    public void SignedUpdate_IsStagedWithItsProgress_ThenInstalledInOneSwitch()
    {
        var published = TwoFiles().Publish("1.1.0");

        var staged = _world.Check();

        Assert.Equal(new Version(1, 1, 0), staged!.Version);
        var progress = _world.Last!.Progress;
        long total = ModuleText.Length + BundleBytes.Length;
        // Nothing was shipped or installed before, so both files are fetched whole: 5018 + 70,000
        // = 75,018 bytes done, in total and over the network.
        Assert.Equal((2, 2, total, total, total), (progress.FilesDone, progress.FilesTotal, progress.BytesDone, progress.BytesTotal, progress.BytesFetched));
        Assert.Null(_world.Store.InstalledVersion());           // staged is not used yet

        _world.Store.Install(staged.Version);

        Assert.Equal(new Version(1, 1, 0), _world.Store.InstalledVersion());
        Assert.Equal(ModuleText, File.ReadAllText(Path.Combine(_world.Store.UpdateDir, Module)));
        Assert.Equal(BundleBytes, File.ReadAllBytes(Path.Combine(_world.Store.UpdateDir, Bundle)));
        // The update directory is a link with a relative target, so changing versions means
        // changing the link and not the files behind it.
        Assert.Equal("versions/1.1.0", new DirectoryInfo(_world.Store.UpdateDir).LinkTarget);
        Assert.False(Directory.Exists(_world.Store.StagingDir));
        // The new version is on trial, with null as the version to return to because no update was
        // installed before it.
        Assert.Equal((new Version(1, 1, 0), (Version?)null), _world.Store.Trial());
        Assert.Equal(published.Files.Count, staged.Files.Count);
    }

    [Fact]
    public void OnlyFilesThatDiffer_ComeOverTheNetwork()
    {
        _world.Ship(Module, ModuleText);                        // the shipped copy is already this one
        TwoFiles().Publish("1.1.0");
        _world.Check();
        // The module is taken from the shipped copy, so only the bundle's 70,000 bytes are
        // fetched.
        Assert.Equal(BundleBytes.Length, _world.Last!.Progress.BytesFetched);
        _world.Store.Install(new Version(1, 1, 0));
        // Ends the trial of 1.1.0, which makes it the version that the trial of 1.2.0 names as its
        // fallback at the end of the test.
        _world.Store.ConfirmBoot();

        // 1.2.0 keeps the bundle (now in the update directory) and changes the module.
        _world.Served.With(Module, "return 'newer A'").Publish("1.2.0");
        _world.Check("1.1.0");
        _world.Store.Install(new Version(1, 2, 0));

        // Just the 16 bytes of the new module text are fetched; the bundle comes from the
        // installed 1.1.0.
        Assert.Equal("return 'newer A'".Length, _world.Last!.Progress.BytesFetched);
        Assert.Equal(BundleBytes, File.ReadAllBytes(Path.Combine(_world.Store.UpdateDir, Bundle)));
        Assert.Equal((new Version(1, 2, 0), (Version?)new Version(1, 1, 0)), _world.Store.Trial());
    }

    [Theory]
    [InlineData("1.0.0", "1.0.0")]      // the version playing
    [InlineData("0.9", "1.0.0")]        // an older one, replayed: never a downgrade
    public void NoNewerVersion_IsUpToDate_AndStagesNothing(string published, string current)
    {
        TwoFiles().Publish(published);
        // A null result means up to date, and the empty data directory shows that not even a
        // manifest was staged.
        Assert.Null(_world.Check(current));
        Assert.Empty(_world.DataFiles());
    }

    [Fact]
    public void NothingPublished_IsUpToDate()
    {
        // UpdateWorld creates the served folder empty, so there is no manifest to find; the check
        // returns null for this and does not throw.
        Assert.Null(_world.Check());
        Assert.Empty(_world.DataFiles());
    }

    /// <summary>
    /// Each row pairs a case name of the switch in Break with a part of the error message it must
    /// cause.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "tampered file", "does not match the update's manifest" },
        { "truncated file", "shorter on the server" },
        { "longer file", "longer on the server" },
        { "missing file", "HTTP 404" },
        { "manifest edited after signing", "signature is not valid" },
        { "signature of other bytes", "signature is not valid" },
        { "signed with another key", "signature is not valid" },
        { "garbled signature", "signature is not valid" },
        { "no signature", "has no signature" },
        { "signed manifest naming a path outside", "names a file it may not" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void BrokenUpdate_IsRefused_AndNothingIsApplied(string how, string said)
    {
        TwoFiles().Publish("1.1.0");
        Break(how);

        var error = Assert.Throws<UpdateException>(() => _world.Check());

        Assert.Contains(said, error.Message);
        Assert.Null(_world.Store.InstalledVersion());
        Assert.False(Path.Exists(_world.Store.UpdateDir));
        // Staging may keep what had arrived before the failure, but nothing may lie outside it.
        Assert.All(_world.DataFiles(), f => Assert.StartsWith("upd-staging/", f));
        Assert.DoesNotContain("upd-staging/" + Bundle, _world.DataFiles());      // the bad file never counts as staged
        if (said.Contains("signature") || said.Contains("may not"))
        {
            Assert.Equal(0, _world.Last!.Progress.BytesFetched);    // refused before a byte of the files moved
            Assert.Empty(_world.DataFiles());
        }
    }

    private void Break(string how)
    {
        string sig = _world.Served.PathOf(UpdateManifest.SignatureFileName);
        string manifest = _world.Served.PathOf(UpdateManifest.FileName);
        string bundle = _world.Served.PathOf(Bundle);
        switch (how)
        {
            case "tampered file":
                var bytes = File.ReadAllBytes(bundle);
                // Changing bits near the end keeps the length at 70,000, so the hash has to catch
                // it and not the size.
                bytes[^10] ^= 0x55;
                File.WriteAllBytes(bundle, bytes);
                break;
            case "truncated file": File.WriteAllBytes(bundle, BundleBytes[..40_000]); break;
            case "longer file": File.WriteAllBytes(bundle, [.. BundleBytes, 1, 2, 3]); break;
            case "missing file": File.Delete(bundle); break;
            case "manifest edited after signing":
                // The signature file keeps covering the old bytes, so it no longer fits the edited
                // manifest.
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"1.1.0\"", "\"1.1.1\""));
                break;
            // A well-formed signature by the trusted key, but made over other bytes than the
            // manifest's.
            case "signature of other bytes": File.WriteAllText(sig, UpdateSignature.Sign("other"u8, UpdateFolder.Keys.PrivatePem)); break;
            case "signed with another key": TwoFiles().Publish("1.1.0", UpdateSignature.NewKeyPair().PrivatePem); break;
            case "garbled signature": File.WriteAllText(sig, "not a signature!"); break;
            case "no signature": File.Delete(sig); break;
            case "signed manifest naming a path outside":
                // The path begins with an allowed folder and then climbs out of it. The manifest
                // is signed with the trusted key, so the signature passes and the path check has
                // to refuse it.
                byte[] json = Encoding.UTF8.GetBytes(
                    $$"""{"version":"1.1.0","files":[{"path":"LuaScripts/../../escaped.lua","size":3,"sha256":"{{new string('0', 64)}}"}]}""");
                File.WriteAllBytes(manifest, json);
                File.WriteAllText(sig, UpdateSignature.Sign(json, UpdateFolder.Keys.PrivatePem));
                break;
            // Makes a row of Broken without a matching case fail, where it would otherwise test an
            // undamaged update.
            default: throw new ArgumentException(how);
        }
    }

    [Fact]
    public void InterruptedDownload_ResumesWithARange()
    {
        TwoFiles().Publish("1.1.0");
        StagePart(BundleBytes[..30_000]);

        _world.Check();
        _world.Store.Install(new Version(1, 1, 0));

        // 5018 for the module plus the bundle's missing 40,000 bytes: 45,018.
        Assert.Equal(ModuleText.Length + BundleBytes.Length - 30_000, _world.Last!.Progress.BytesFetched);
        Assert.Equal(BundleBytes, File.ReadAllBytes(Path.Combine(_world.Store.UpdateDir, Bundle)));
    }

    [Fact]
    public void ResumedPartOfOtherBytes_IsFetchedAgainWhole()
    {
        TwoFiles().Publish("1.1.0");
        // The part has a plausible length but the wrong content, which shows only once the whole
        // file is hashed.
        StagePart(new byte[30_000]);

        _world.Check();
        _world.Store.Install(new Version(1, 1, 0));

        // The module's 5018, then 40,000 to complete the bad part, then all 70,000 again after the
        // hash fails: 115,018.
        Assert.Equal(ModuleText.Length + BundleBytes.Length - 30_000 + BundleBytes.Length, _world.Last!.Progress.BytesFetched);
        Assert.Equal(BundleBytes, File.ReadAllBytes(Path.Combine(_world.Store.UpdateDir, Bundle)));
    }

    /// <summary>What an earlier, interrupted check of the same manifest left: the manifest and part of the bundle.</summary>
    private void StagePart(byte[] part)
    {
        // Staging begins with the very manifest and signature being served, so that the part
        // belongs to the update the next check finds.
        _world.Store.BeginStaging(File.ReadAllBytes(_world.Served.PathOf(UpdateManifest.FileName)),
            File.ReadAllText(_world.Served.PathOf(UpdateManifest.SignatureFileName)));
        string file = _world.Store.StagedPath(Bundle) + UpdateStore.PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, part);
    }

    [Fact]
    public void VersionThatFailedToBoot_IsNotAppliedAgain()
    {
        TwoFiles().Publish("1.1.0");
        _world.Check();
        _world.Store.Install(new Version(1, 1, 0));
        // Rolling back a version on trial marks it as refused; the server still offers the same
        // 1.1.0 to the check that follows.
        _world.Store.RollBack();

        var error = Assert.Throws<UpdateException>(() => _world.Check());
        Assert.Contains("failed to start before", error.Message);
        Assert.False(Path.Exists(_world.Store.UpdateDir));
    }
}
