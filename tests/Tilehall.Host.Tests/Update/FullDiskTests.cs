namespace Tilehall.Host.Tests.Update;

/// <summary>An update that does not fit on the client's disk, on a real file system that is full.</summary>
public sealed class FullDiskTests
{
    [SmallDiskFact]
    public void UpdateLargerThanTheFreeSpace_IsRefused_AndTheInstalledVersionStays()
    {
        using var disk = SmallDisk.Mount(256);
        using var world = new UpdateWorld(dataDir: disk.Path);
        world.Served.With("res/small", "fits").Publish("1.1.0");
        world.Check();
        world.Store.Install(new Version(1, 1, 0));
        world.Store.ConfirmBoot();

        world.Served.With("res/large", new byte[600_000]).Publish("1.2.0");
        var error = Assert.Throws<UpdateException>(() => world.Check("1.1.0"));

        Assert.Contains("not enough disk space", error.Message);
        Assert.Equal(new Version(1, 1, 0), world.Store.InstalledVersion());
        Assert.Equal("fits", File.ReadAllText(Path.Combine(world.Store.UpdateDir, "res", "small")));
        Assert.Null(world.Store.Trial());
    }

    [SmallDiskFact]
    public void DiskThatRunsOutWhileStaging_IsRefused_AndNothingIsApplied()
    {
        // Bytes to spare but almost no room for new files: the writes themselves fail with "no space left".
        using var disk = SmallDisk.Mount(1024, inodes: 5);
        using var world = new UpdateWorld(dataDir: disk.Path);
        world.Served.With("res/a", "first").With("res/b", "second").Publish("1.1.0");

        var error = Assert.Throws<UpdateException>(() => world.Check());

        Assert.Contains("not enough disk space", error.Message);
        Assert.Null(world.Store.InstalledVersion());
        Assert.False(Path.Exists(world.Store.UpdateDir));
    }
}
