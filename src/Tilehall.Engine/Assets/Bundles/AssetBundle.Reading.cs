/*
 * Turns a zip stream into an open bundle and later hands out the bytes of its entries. Opening
 * reads and checks the JSON asset list in full, but only looks up the data entries it names; their
 * bytes are read when an asset is first loaded. The bundle joins the shared list of loaded bundles
 * as the last step, so a failed open leaves nothing registered. The archive must stay open as long
 * as the bundle does, because later reads go through it.
 */
using System.IO.Compression;
using Tilehall.Engine.Assets.Codecs;

namespace Tilehall.Engine.Assets.Bundles;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Takes ownership of the stream: it ends up closed on failure, or belongs to the archive that
    /// the returned bundle disposes when unloaded.
    /// </summary>
    private static AssetBundle Open(Stream stream, string source)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            // No archive exists yet to close the stream, so it is closed here; from here on,
            // disposing the archive does that.
            stream.Dispose();
            throw new AssetBundleException($"{source} is not a bundle (not a readable zip archive: {ex.Message})", ex);
        }
        try
        {
            var (name, dependencies, entries) = ReadAssetList(zip, source);
            // The name is known only once the list is read. The comparison ignores case, so "UI"
            // is refused while "ui" is open.
            if (FindLoaded(name) is not null) throw new AssetBundleException($"{source}: a bundle named '{name}' is already loaded");
            var bundle = new AssetBundle(zip, name, dependencies, entries);
            s_loaded.Add(bundle);
            return bundle;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // The archive reads its central directory only when first asked for an entry.
            zip.Dispose();
            throw new AssetBundleException($"{source} is not a bundle (not a readable zip archive: {ex.Message})", ex);
        }
        catch
        {
            // Failures that already carry their own message, such as a bad list or a taken name,
            // pass on unchanged once the archive is closed.
            zip.Dispose();
            throw;
        }
    }

    private static (string, string[], Entry[]) ReadAssetList(ZipArchive zip, string source)
    {
        var listEntry = zip.GetEntry(AssetListEntry) ?? throw new AssetBundleException($"{source} is not a bundle (no {AssetListEntry})");
        byte[] bytes = ReadEntry(listEntry, source);
        var json = new AssetJsonReader($"{source}: {AssetListEntry}");
        try
        {
            var root = json.ParseObject(bytes, "format", "name", "dependencies", "assets");
            int format = json.OptInt(root, "format") ?? throw json.Fail(root, "\"format\" is required");
            if (format != FormatVersion) throw json.Fail(root, $"bundle format {format} is not supported (only {FormatVersion})");
            string name = json.String(root, "name");
            var dependencies = json.Strings(root, "dependencies");
            var entries = new List<Entry>();
            // Unlike bundle names, asset names are compared by case: "Button" and "button" can
            // both be listed.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in json.List(root, "assets"))
            {
                json.Object(a, "an asset", "name", "kind", "data");
                string assetName = json.String(a, "name");
                if (!names.Add(assetName)) throw json.Fail(a, $"two assets named '{assetName}'");
                string kindText = json.String(a, "kind");
                // Enum.Parse alone would also accept numbers, turning "2" into Texture, so the
                // text must first match a kind's name exactly.
                if (Array.IndexOf(Enum.GetNames<AssetKind>(), kindText) < 0)
                    throw json.Fail(a, $"asset '{assetName}': unknown kind '{kindText}'");
                var kind = Enum.Parse<AssetKind>(kindText);
                var data = json.Strings(a, "data");
                if (data.Length != AssetDecoder.FileCount(kind))
                    throw json.Fail(a, $"asset '{assetName}': a {kind} has {AssetDecoder.FileCount(kind)} data entries, not {data.Length}");
                foreach (var d in data)
                    if (zip.GetEntry(d) is null) throw json.Fail(a, $"asset '{assetName}': data entry '{d}' is missing from the archive");
                entries.Add(new Entry(assetName, kind, data));
            }
            return (name, dependencies, entries.ToArray());
        }
        catch (AssetDecodeException ex)
        {
            throw new AssetBundleException(ex.Message, ex);
        }
    }

    private byte[] ReadEntry(string entryName)
    {
        // Unloading disposes the archive, so this check must come before it is used.
        if (IsDestroyed) throw new InvalidOperationException($"bundle '{Name}' has been unloaded");
        var entry = _zip.GetEntry(entryName) ?? throw new AssetBundleException($"bundle '{Name}': data entry '{entryName}' is missing");
        return ReadEntry(entry, $"bundle '{Name}'");
    }

    // Reads exactly the declared size, after checking it against the limits, and fails when the data is shorter or longer.
    private static byte[] ReadEntry(ZipArchiveEntry entry, string source)
    {
        long length = entry.Length;
        if (length > MaxEntryBytes) throw new AssetBundleException($"{source}: entry '{entry.FullName}' is {length} bytes, beyond the {MaxEntryBytes}-byte limit");
        // The 1024 spare bytes leave room for tiny entries: 10 compressed bytes may claim up to
        // 12,024. Both limits are checked before the buffer is allocated, as the claimed size
        // decides how much memory it takes.
        if (length > entry.CompressedLength * MaxDeflateRatio + 1024)
            throw new AssetBundleException($"{source}: entry '{entry.FullName}' claims {length} bytes from {entry.CompressedLength} compressed");
        var buffer = new byte[length];
        try
        {
            using var s = entry.Open();
            int filled = 0;
            while (filled < buffer.Length)
            {
                // One read may return fewer bytes than asked for, hence the loop; 0 means the data
                // has ended early.
                int n = s.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) throw new AssetBundleException($"{source}: entry '{entry.FullName}' ends after {filled} of {length} bytes");
                filled += n;
            }
            if (s.ReadByte() >= 0) throw new AssetBundleException($"{source}: entry '{entry.FullName}' holds more than its declared {length} bytes");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw new AssetBundleException($"{source}: entry '{entry.FullName}' is damaged ({ex.Message})", ex);
        }
        return buffer;
    }
}
