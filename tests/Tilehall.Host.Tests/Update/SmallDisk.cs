/*
 * Mounts a tmpfs of a chosen size on a fresh temporary folder by running the system's mount
 * command, and unmounts and deletes it on Dispose. CanMount answers from one cached trial mount,
 * and SmallDiskFactAttribute reads it to decide whether its test is skipped. Mount throws where
 * TryMount returns null.
 */
using System.Diagnostics;

namespace Tilehall.Host.Tests.Update;

/// <summary>A real, small file system (tmpfs) mounted on a fresh folder, for running out of disk space for real.</summary>
internal sealed class SmallDisk : IDisposable
{
    /// <summary>
    /// The trial mount runs on first use and its result is kept; the using unmounts it again before
    /// the answer is stored.
    /// </summary>
    private static readonly Lazy<bool> s_canMount = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        using var probe = TryMount(16);
        return probe is not null;
    });

    public static bool CanMount => s_canMount.Value;

    public string Path { get; }

    private SmallDisk(string path) => Path = path;

    public static SmallDisk? TryMount(int kilobytes, int? inodes = null)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tilehall-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        // For example, 64 kilobytes and 10 inodes give "size=64k,nr_inodes=10"; a non-zero exit
        // code leads to removing the still empty folder.
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k" + (inodes is { } n ? $",nr_inodes={n}" : ""), "tmpfs", path) == 0) return new SmallDisk(path);
        Directory.Delete(path);
        return null;
    }

    public static SmallDisk Mount(int kilobytes, int? inodes = null) => TryMount(kilobytes, inodes) ?? throw new InvalidOperationException("tmpfs could not be mounted");

    public void Dispose()
    {
        // A mount point cannot be removed while mounted, so umount goes first.
        Run("umount", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static int Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The command could not be started; -1 makes TryMount report a failed mount.
            return -1;
        }
    }
}

/// <summary>A test that needs to mount a small tmpfs (root on Linux); skipped, saying so, elsewhere.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.CanMount) Skip = "mounting a tmpfs needs root on Linux: the full-disk test did not run";
    }
}
