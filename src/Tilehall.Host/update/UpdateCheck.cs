using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

/// <summary>
/// One check for an update, off the main thread: fetch manifest.json and manifest.sig from the server's folder, refuse
/// both unless the signature holds, then stage every file that differs from what the client has (the update
/// directory's copy, else the shipped one), resuming partial files with HTTP ranges, and check each file's size and
/// SHA-256 before it counts as staged. Nothing outside the staging folder is written; <see cref="UpdateStore.Install"/>
/// is the step that uses what was staged.
/// </summary>
public sealed class UpdateCheck(HttpClient http, Uri baseUrl, string publicKey, Version current, UpdateStore store, Func<string, string?> shippedCopy)
{
    private const int MaxManifestBytes = 4 << 20;
    private const int MaxSignatureBytes = 4 << 10;

    public UpdateProgress Progress { get; } = new();

    /// <summary>The staged manifest when a newer version is ready to install; null when the client is up to date.</summary>
    /// <exception cref="UpdateException">The update is refused or could not be staged; the message says why.</exception>
    public async Task<UpdateManifest?> RunAsync(CancellationToken cancel)
    {
        byte[]? manifestJson = await FetchSmallAsync(UpdateManifest.FileName, MaxManifestBytes, cancel);
        if (manifestJson is null) return null;         // nothing published
        byte[] signature = await FetchSmallAsync(UpdateManifest.SignatureFileName, MaxSignatureBytes, cancel)
            ?? throw new UpdateException("the update has no signature; nothing was downloaded");
        string signatureText = System.Text.Encoding.ASCII.GetString(signature);
        if (!UpdateSignature.Verify(manifestJson, signatureText, publicKey))
            throw new UpdateException("the update's signature is not valid; nothing was downloaded");
        var manifest = UpdateManifest.Parse(manifestJson);
        if (manifest.Version <= current) return null;
        if (store.IsRefused(manifest.Version))
            throw new UpdateException($"version {manifest.Version} failed to start before; it is not applied again");

        try
        {
            store.BeginStaging(manifestJson, signatureText);
            var (copy, fetch) = Plan(manifest);
            CheckSpace(copy.Sum(c => c.File.Size) + fetch.Sum(f => f.Size - PartLength(f)));
            foreach (var (file, installed) in copy)
            {
                string staged = store.StagedPath(file.Path);
                Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                File.Copy(installed, staged, overwrite: true);
            }
            foreach (var file in fetch) await FetchFileAsync(file, cancel);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            throw new UpdateException("not enough disk space for the update; nothing was applied", e);
        }
        return manifest;
    }

    /// <summary>
    /// What staging still lacks: files the update directory already holds (copied, not fetched) and files that must
    /// come over the network. Files the shipped game holds as they are need neither: the loaders fall back to them.
    /// </summary>
    private (List<(UpdateFile File, string Installed)> Copy, List<UpdateFile> Fetch) Plan(UpdateManifest manifest)
    {
        var copy = new List<(UpdateFile, string)>();
        var fetch = new List<UpdateFile>();
        foreach (var file in manifest.Files)
        {
            if (Matches(store.StagedPath(file.Path), file)) continue;
            string installed = Path.Combine(store.UpdateDir, file.Path);
            if (Matches(installed, file)) copy.Add((file, installed));
            else if (shippedCopy(file.Path) is not { } shipped || !Matches(shipped, file)) fetch.Add(file);
        }
        Progress.Plan(fetch.Count, fetch.Sum(f => f.Size));
        return (copy, fetch);
    }

    private async Task FetchFileAsync(UpdateFile file, CancellationToken cancel)
    {
        string staged = store.StagedPath(file.Path);
        string part = staged + UpdateStore.PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        for (int attempt = 0; ; attempt++)
        {
            long resumedFrom = await DownloadAsync(file, part, cancel);
            if (Sha256Of(part) == file.Sha256) break;
            File.Delete(part);
            Progress.AddDone(-file.Size);
            // A resumed part may have started from bytes of an older file: one more try from the start.
            if (resumedFrom == 0 || attempt > 0)
                throw new UpdateException($"{file.Path} does not match the update's manifest (damaged or tampered); nothing was applied");
        }
        File.Move(part, staged, overwrite: true);
        Progress.FileDone();
    }

    /// <summary>Brings <paramref name="part"/> to the file's full size; returns the offset it resumed from.</summary>
    private async Task<long> DownloadAsync(UpdateFile file, string part, CancellationToken cancel)
    {
        long offset = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (offset > file.Size)
        {
            File.Delete(part);
            offset = 0;
        }
        Progress.AddDone(offset);
        if (offset == file.Size) return offset;

        using var request = new HttpRequestMessage(HttpMethod.Get, FileUri(file.Path));
        if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            throw new UpdateException($"{file.Path} is shorter on the server than the update's manifest says; nothing was applied");
        if (!response.IsSuccessStatusCode)
            throw new UpdateException($"{file.Path} could not be downloaded (HTTP {(int)response.StatusCode}); nothing was applied");
        bool resumed = response.StatusCode == HttpStatusCode.PartialContent;
        if (resumed && response.Content.Headers.ContentRange?.From != offset)
            throw new UpdateException($"{file.Path}: the server answered another range than the one asked for");
        if (!resumed && offset > 0)
        {
            Progress.AddDone(-offset);
            offset = 0;
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        await using var output = new FileStream(part, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        long length = offset;
        byte[] buffer = new byte[1 << 16];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            if (length + read > file.Size)
                throw new UpdateException($"{file.Path} is longer on the server than the update's manifest says; nothing was applied");
            await output.WriteAsync(buffer.AsMemory(0, read), cancel);
            length += read;
            Progress.AddFetched(read);
        }
        if (length < file.Size)
            throw new UpdateException($"{file.Path} is shorter on the server than the update's manifest says ({length} of {file.Size} bytes); nothing was applied");
        return offset;
    }

    private async Task<byte[]?> FetchSmallAsync(string name, int limit, CancellationToken cancel)
    {
        using var response = await http.GetAsync(FileUri(name), HttpCompletionOption.ResponseHeadersRead, cancel);
        if (response.StatusCode == HttpStatusCode.NotFound) return null;
        if (!response.IsSuccessStatusCode) throw new UpdateException($"the update server answered HTTP {(int)response.StatusCode} for {name}");
        if (response.Content.Headers.ContentLength > limit) throw new UpdateException($"{name} is too large to be an update's");
        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        using var copy = new MemoryStream();
        byte[] buffer = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            if (copy.Length + read > limit) throw new UpdateException($"{name} is too large to be an update's");
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }

    private Uri FileUri(string path) =>
        new(baseUrl, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));

    private long PartLength(UpdateFile file)
    {
        var part = new FileInfo(store.StagedPath(file.Path) + UpdateStore.PartialSuffix);
        return part.Exists && part.Length <= file.Size ? part.Length : 0;
    }

    private void CheckSpace(long need)
    {
        long free;
        try
        {
            free = new DriveInfo(store.StagingDir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return;                 // unknown: the writes will tell
        }
        if (free < need)
            throw new UpdateException($"not enough disk space for the update ({need / 1024 + 1} KB needed, {free / 1024} KB free); nothing was applied");
    }

    private static bool Matches(string path, UpdateFile file)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == file.Size && Sha256Of(path) == file.Sha256;
    }

    internal static string Sha256Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    // ENOSPC on Unix (the errno is the HResult there); ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) => e.HResult is 28 or unchecked((int)0x80070027) or unchecked((int)0x80070070);
}
