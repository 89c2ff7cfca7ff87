using System.IO.Compression;
using System.Text.Json;
using Tilehall.Engine.Assets.Codecs;

namespace Tilehall.Engine.Assets.Bundles;

/// <summary>
/// Writes a bundle file (see <see cref="AssetBundle"/> for the layout): assets in the order added, each file as a data
/// entry "data/&lt;index&gt;/&lt;file name&gt;". Entries carry a fixed date, so the same input gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset s_entryDate = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _name;
    private readonly string[] _dependencies;
    private readonly List<(string Name, AssetKind Kind, AssetData[] Files)> _assets = new();

    public AssetBundleWriter(string name, IEnumerable<string>? dependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _name = name;
        _dependencies = dependencies?.ToArray() ?? [];
    }

    /// <summary>The name of the bundle written.</summary>
    public string Name => _name;

    /// <summary>A writer for the manifest bundle "res", holding one manifest of <paramref name="directDependencies"/>.</summary>
    public static AssetBundleWriter ForManifest(IEnumerable<KeyValuePair<string, string[]>> directDependencies)
    {
        var writer = new AssetBundleWriter(AssetBundleManifest.BundleName);
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, [new AssetData("manifest.json", AssetBundleManifest.ToJson(directDependencies))]);
        return writer;
    }

    public AssetBundleWriter Add(string assetName, AssetKind kind, IReadOnlyList<AssetData> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        if (_assets.Any(a => a.Name == assetName)) throw new ArgumentException($"bundle '{_name}' already has an asset '{assetName}'", nameof(assetName));
        if (files.Count != AssetDecoder.FileCount(kind)) throw new ArgumentException($"a {kind} asset has {AssetDecoder.FileCount(kind)} file(s), not {files.Count}", nameof(files));
        _assets.Add((assetName, kind, files.ToArray()));
        return this;
    }

    public byte[] ToArray()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file beside it, so a failed write leaves no half bundle.</summary>
    public void Save(string path)
    {
        string temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write)) WriteTo(file);
        File.Move(temp, path, overwrite: true);
    }

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var list = new MemoryStream();
        using (var w = new Utf8JsonWriter(list, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", AssetBundle.FormatVersion);
            w.WriteString("name", _name);
            w.WriteStartArray("dependencies");
            foreach (var d in _dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            for (int i = 0; i < _assets.Count; i++)
            {
                var (name, kind, files) = _assets[i];
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("kind", kind.ToString());
                w.WriteStartArray("data");
                foreach (var f in files) w.WriteStringValue(DataEntryName(i, f.FileName));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        Write(zip, AssetBundle.AssetListEntry, list.ToArray(), CompressionLevel.Optimal);
        for (int i = 0; i < _assets.Count; i++)
            foreach (var f in _assets[i].Files)
                Write(zip, DataEntryName(i, f.FileName), f.Bytes, IsCompressed(f.FileName) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
    }

    private static string DataEntryName(int index, string fileName) =>
        $"data/{index}/{(Path.GetFileName(fileName) is { Length: > 0 } file ? file : "data")}";

    // Images and Vorbis are compressed already; deflating them again costs time and saves nothing.
    private static bool IsCompressed(string fileName) =>
        fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    private static void Write(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = s_entryDate;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
