/*
 * Drives UpdateStore directly on a temporary data folder, with no server or download.
 * InstallVersion does by hand what a check would do, staging a manifest and one module, and then
 * installs it. The tests follow with ConfirmBoot or RollBack and read the module back through
 * UpdateDir to see which version is in use.
 */
namespace Tilehall.Host.Tests.Update;

/// <summary>The version switch, the trial of a new version, its rollback and its confirmation, on real folders.</summary>
public sealed class UpdateStoreTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tilehall-store-" + Guid.NewGuid().ToString("N"));
    private readonly UpdateStore _store;

    public UpdateStoreTests()
    {
        Directory.CreateDirectory(_data);
        _store = new UpdateStore(_data);
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Stages and installs a version holding one module whose text names it.</summary>
    private void InstallVersion(string version)
    {
        // The module's text carries the version, so Module() tells which one the update directory
        // leads to.
        var folder = new UpdateFolder(Path.Combine(_data, "published-" + version)).With("LuaScripts/m.lua", "version " + version);
        folder.Publish(version);
        _store.BeginStaging(File.ReadAllBytes(folder.PathOf(UpdateManifest.FileName)), File.ReadAllText(folder.PathOf(UpdateManifest.SignatureFileName)));
        // The copy takes the place of the download. It comes after BeginStaging and before
        // Install, which takes the files from the staging folder.
        File.Copy(folder.PathOf("LuaScripts/m.lua"), Directory.CreateDirectory(Path.Combine(_store.StagingDir, "LuaScripts")).FullName + "/m.lua");
        _store.Install(Version.Parse(version));
        Directory.Delete(folder.Root, recursive: true);
    }

    private string Module() => File.ReadAllText(Path.Combine(_store.UpdateDir, "LuaScripts", "m.lua"));

    [Fact]
    public void RollBack_ReturnsToTheLastGoodVersion_AndRefusesTheFailedOne()
    {
        InstallVersion("1.1.0");
        // Without this, 1.1.0 would still be on trial and not yet a good version to return to.
        _store.ConfirmBoot();
        InstallVersion("1.2.0");
        Assert.Equal("version 1.2.0", Module());

        var undone = _store.RollBack();

        // RollBack returns the version it undid and the one now in use.
        Assert.Equal((new Version(1, 2, 0), (Version?)new Version(1, 1, 0)), undone);
        Assert.Equal("version 1.1.0", Module());
        Assert.Null(_store.Trial());
        Assert.True(_store.IsRefused(new Version(1, 2, 0)));
        Assert.False(_store.IsRefused(new Version(1, 1, 0)));
        Assert.False(Directory.Exists(_store.VersionDir(new Version(1, 2, 0))));
    }

    [Fact]
    public void RollBack_OfTheFirstUpdate_LeavesTheShippedGame()
    {
        InstallVersion("1.1.0");
        // With no earlier version to return to, the second value is null and the update directory
        // goes away entirely.
        Assert.Equal((new Version(1, 1, 0), (Version?)null), _store.RollBack());
        Assert.False(Path.Exists(_store.UpdateDir));
        Assert.Null(_store.InstalledVersion());
    }

    [Fact]
    public void Confirm_EndsTheTrial_AndDropsOlderVersions()
    {
        InstallVersion("1.1.0");
        _store.ConfirmBoot();
        InstallVersion("1.2.0");
        _store.ConfirmBoot();

        Assert.Null(_store.Trial());
        Assert.Null(_store.RollBack());                         // nothing on trial: nothing to undo
        Assert.Equal("version 1.2.0", Module());
        // Confirming 1.2.0 removed the folder of 1.1.0, which had been kept until then for a
        // rollback.
        Assert.Equal(["1.2.0"], Directory.GetDirectories(_store.VersionsDir).Select(Path.GetFileName));
    }

    [Fact]
    public void UpdateDirectoryFilledByOtherMeans_IsKeptAside_NotMixedIn()
    {
        // Puts a real directory where the store would place its link.
        Directory.CreateDirectory(Path.Combine(_store.UpdateDir, "LuaScripts"));
        File.WriteAllText(Path.Combine(_store.UpdateDir, "LuaScripts", "other.lua"), "by hand");

        InstallVersion("1.1.0");

        Assert.False(File.Exists(Path.Combine(_store.UpdateDir, "LuaScripts", "other.lua")));
        // The old directory was moved within the data folder under a new name, not deleted.
        Assert.Single(Directory.GetDirectories(_data, "upd-replaced-*"));
    }
}
