using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The hot-update folders of the data directory, and the one step that switches versions:
/// <code>
/// upd                → versions/&lt;v&gt;     the update directory the loaders read (absent: the shipped game alone)
/// versions/&lt;v&gt;/      complete, verified versions: their files, manifest.json, manifest.sig
/// upd-staging/         the version being downloaded: its manifest first, then files (*.part while partial)
/// update-trial.json    while a new version boots for the first time: {"version":"1.2.0","previous":"1.1.0"}
/// update-refused.txt   versions whose scripts failed to boot, one a line; never applied again
/// </code>
/// "upd" is a symbolic link, replaced by rename(2): a reader sees the old version or the new one, never a mix.
/// </summary>
public sealed class UpdateStore(string dataDir)
{
    public const string PartialSuffix = ".part";

    public string DataDir { get; } = Path.GetFullPath(dataDir);
    public string UpdateDir => Path.Combine(DataDir, "upd");
    public string VersionsDir => Path.Combine(DataDir, "versions");
    public string StagingDir => Path.Combine(DataDir, "upd-staging");
    private string TrialFile => Path.Combine(DataDir, "update-trial.json");
    private string RefusedFile => Path.Combine(DataDir, "update-refused.txt");

    /// <summary>The version the update directory holds, or null when it holds none (the shipped game plays).</summary>
    public Version? InstalledVersion()
    {
        string manifest = Path.Combine(UpdateDir, UpdateManifest.FileName);
        if (!File.Exists(manifest)) return null;
        try
        {
            return UpdateManifest.Parse(File.ReadAllBytes(manifest)).Version;
        }
        catch (UpdateException)
        {
            return null;
        }
    }

    /// <summary>The folder of an installed version.</summary>
    public string VersionDir(Version version) => Path.Combine(VersionsDir, version.ToString());

    /// <summary>
    /// Readies the staging folder for <paramref name="manifestJson"/>: kept as it is when it already stages the
    /// same manifest (an interrupted download goes on), emptied and started again otherwise.
    /// </summary>
    public void BeginStaging(byte[] manifestJson, string signature)
    {
        string staged = Path.Combine(StagingDir, UpdateManifest.FileName);
        if (File.Exists(staged) && File.ReadAllBytes(staged).AsSpan().SequenceEqual(manifestJson)) return;
        if (Directory.Exists(StagingDir)) Directory.Delete(StagingDir, recursive: true);
        Directory.CreateDirectory(StagingDir);
        // The manifest goes in last: a staging folder without one is never taken for a matching download.
        File.WriteAllText(Path.Combine(StagingDir, UpdateManifest.SignatureFileName), signature);
        File.WriteAllBytes(staged, manifestJson);
    }

    public string StagedPath(string path) => Path.Combine(StagingDir, path);

    /// <summary>
    /// Makes the staged version the update directory: staging becomes versions/&lt;v&gt;, then "upd" is switched to it
    /// in one rename, and the switch is recorded as a trial until <see cref="ConfirmBoot"/>.
    /// </summary>
    public void Install(Version version)
    {
        string target = VersionDir(version);
        Directory.CreateDirectory(VersionsDir);
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.Move(StagingDir, target);
        var previous = InstalledVersion();
        WriteTrial(version, previous);
        PointAt(version);
    }

    /// <summary>The trial in progress: the version on trial and the one to go back to (null: the shipped game).</summary>
    public (Version Version, Version? Previous)? Trial()
    {
        if (!File.Exists(TrialFile)) return null;
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(TrialFile))!.AsObject();
            var previous = o["previous"]?.GetValue<string>();
            return (UpdateManifest.ParseVersion(o["version"]!.GetValue<string>()), previous is null ? null : UpdateManifest.ParseVersion(previous));
        }
        catch (Exception e) when (e is JsonException or UpdateException or InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>The version on trial booted: it becomes the last good one, and older versions are deleted.</summary>
    public void ConfirmBoot()
    {
        if (Trial() is not { } trial) return;
        File.Delete(TrialFile);
        foreach (string dir in Directory.EnumerateDirectories(VersionsDir))
            if (Path.GetFileName(dir) != trial.Version.ToString()) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The version on trial failed: the update directory goes back to the previous version (or away, for the shipped
    /// game), the failed version is deleted and remembered as refused. Returns the trial that was undone, or null.
    /// </summary>
    public (Version Failed, Version? Back)? RollBack()
    {
        if (Trial() is not { } trial) return null;
        if (trial.Previous is { } previous && Directory.Exists(VersionDir(previous))) PointAt(previous);
        else PointAt(null);
        File.AppendAllText(RefusedFile, trial.Version + "\n");
        File.Delete(TrialFile);
        string failed = VersionDir(trial.Version);
        if (Directory.Exists(failed)) Directory.Delete(failed, recursive: true);
        return (trial.Version, trial.Previous is { } p && Directory.Exists(VersionDir(p)) ? p : null);
    }

    public bool IsRefused(Version version) =>
        File.Exists(RefusedFile) && File.ReadAllLines(RefusedFile).Any(line => line.Trim() == version.ToString());

    private void WriteTrial(Version version, Version? previous)
    {
        var o = new JsonObject { ["version"] = version.ToString(), ["previous"] = previous?.ToString() };
        string temp = TrialFile + ".new";
        File.WriteAllText(temp, o.ToJsonString());
        File.Move(temp, TrialFile, overwrite: true);
    }

    /// <summary>Switches "upd" to a version, or removes it (null), in one step.</summary>
    private void PointAt(Version? version)
    {
        var existing = new DirectoryInfo(UpdateDir);
        bool isLink = existing.LinkTarget is not null;
        if (existing.Exists && !isLink)
        {
            // An update directory filled by other means: kept aside, not mixed with a version.
            Directory.Move(UpdateDir, UpdateDir + "-replaced-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"));
        }
        if (version is null)
        {
            if (isLink) RemoveLink(UpdateDir);
            return;
        }
        string temp = UpdateDir + ".switch";
        if (new FileInfo(temp).LinkTarget is not null) RemoveLink(temp);
        Directory.CreateSymbolicLink(temp, Path.Combine("versions", version.ToString()));
        if (OperatingSystem.IsWindows())
        {
            if (isLink) Directory.Delete(UpdateDir);
            Directory.Move(temp, UpdateDir);
        }
        else if (Rename(temp, UpdateDir) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            RemoveLink(temp);
            throw new IOException($"could not switch {UpdateDir} to version {version} (errno {errno})");
        }
    }

    private static void RemoveLink(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.Delete(path);
        else if (Unlink(path) != 0) throw new IOException($"could not remove the link {path} (errno {Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int Rename(string from, string to);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static extern int Unlink(string path);
}
