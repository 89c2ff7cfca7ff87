using System.IO.Compression;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Assets.Bundles;

/// <summary>
/// An asset bundle: a zip archive whose entry <see cref="AssetListEntry"/> names the bundle, the bundles it depends on,
/// and its assets in order, each with its kind and its data entries:
/// <c>{"format": 1, "name": "ui-common", "dependencies": ["base"], "assets": [{"name": "Button", "kind": "Template", "data": ["data/0/Button.template.json"]}]}</c>.
/// An open bundle reads an asset's entries when the asset is first loaded and keeps the asset; names that assets refer
/// to are looked up in the bundle, then in its loaded dependencies, then through the scene loader's resolver.
/// Unloading closes the archive and, when asked, destroys the assets loaded from it. Main thread only.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    public const string AssetListEntry = "tilehall-bundle.json";
    public const int FormatVersion = 1;

    /// <summary>Largest data entry read (uncompressed).</summary>
    public const long MaxEntryBytes = 512L << 20;

    // Deflate cannot expand data more than about 1032 times; an entry claiming more is damaged or hostile.
    private const long MaxDeflateRatio = 1100;

    private static readonly List<AssetBundle> s_loaded = new();

    private readonly record struct Entry(string Name, AssetKind Kind, string[] Data);

    private readonly ZipArchive _zip;
    private readonly Entry[] _entries;
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _loadedAssets = new(StringComparer.Ordinal);
    private readonly List<Asset> _parts = new();
    private readonly HashSet<string> _decoding = new(StringComparer.Ordinal);
    private readonly BundleAssetResolver _resolver;

    private AssetBundle(ZipArchive zip, string name, string[] dependencies, Entry[] entries)
    {
        _zip = zip;
        Name = name;
        Dependencies = dependencies;
        _entries = entries;
        for (int i = 0; i < entries.Length; i++) _index[entries[i].Name] = i;
        _resolver = new BundleAssetResolver(this);
    }

    /// <summary>The bundles this one names as its direct dependencies.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>True once <see cref="Unload"/> has closed the bundle.</summary>
    public bool IsUnloaded => IsDestroyed;

    /// <summary>Opens the bundle file at <paramref name="path"/>; it stays open (and the file in use) until unloaded.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleException($"bundle file {path} cannot be opened: {ex.Message}", ex);
        }
        return Open(file, path);
    }

    /// <summary>Opens a bundle held in memory (the array is read, not copied: do not change it while the bundle is open).</summary>
    public static AssetBundle LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(new MemoryStream(data, writable: false), "bundle in memory");
    }

    /// <summary>Every bundle that is open, in opening order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.ToArray();

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>The asset names, in the bundle's order.</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[_entries.Length];
        for (int i = 0; i < names.Length; i++) names[i] = _entries[i].Name;
        return names;
    }

    public bool Contains(string name) => _index.ContainsKey(name);

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset <paramref name="name"/> if it is a <paramref name="type"/> (or a subclass), else null; loaded once and
    /// then returned again. Data that does not decode throws <see cref="AssetDecodeException"/>, a damaged entry
    /// <see cref="AssetBundleException"/>; an unloaded bundle throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"bundle '{Name}' has been unloaded");
        var asset = Load(name);
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it (and their parts, such
    /// as a sheet's sprites) are destroyed; without, they stay usable. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        _zip.Dispose();
        s_loaded.Remove(this);
        MarkDestroyed();
        if (!unloadAllLoadedObjects) return;
        foreach (var part in _parts) DestroyImmediate(part);
        _parts.Clear();
        _loadedAssets.Clear();
    }

    internal override void DestroyNow() => Unload(false);

    /// <summary>The asset of this bundle called <paramref name="name"/>, or a sprite "sheet/sprite" of one of its sheets; null when it has none (or it is unloaded and the asset was never loaded).</summary>
    internal Asset? FindOwn(string name, Type type)
    {
        Asset? found = null;
        if (_index.ContainsKey(name)) found = IsDestroyed ? _loadedAssets.GetValueOrDefault(name) : Load(name);
        else if (type.IsAssignableFrom(typeof(Sprite)) && name.LastIndexOf('/') is > 0 and var slash && _index.ContainsKey(name[..slash]))
            found = (IsDestroyed ? _loadedAssets.GetValueOrDefault(name[..slash]) : Load(name[..slash])) is SpriteSheet sheet ? sheet.GetSprite(name[(slash + 1)..]) : null;
        return found is not null && type.IsInstanceOfType(found) ? found : null;
    }

    /// <summary>The assets loaded from the bundle so far.</summary>
    internal IEnumerable<Asset> LoadedAssets => _loadedAssets.Values;

    internal static AssetBundle? FindLoaded(string name)
    {
        foreach (var b in s_loaded)
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }

    private Asset? Load(string name)
    {
        if (_loadedAssets.TryGetValue(name, out var loaded)) return loaded;
        if (!_index.TryGetValue(name, out int i)) return null;
        if (!_decoding.Add(name)) return null;          // an asset that names itself gets nothing, not a loop
        try
        {
            var e = _entries[i];
            var files = new AssetData[e.Data.Length];
            for (int f = 0; f < files.Length; f++) files[f] = new AssetData(e.Data[f], ReadEntry(e.Data[f]));
            var asset = AssetDecoder.Decode(e.Kind, e.Name, files, _resolver);
            _loadedAssets[name] = asset;
            int before = _parts.Count;
            AssetDecoder.CollectParts(e.Kind, asset, _parts);
            for (int p = before; p < _parts.Count; p++) UnusedAssets.Track(_parts[p]);
            return asset;
        }
        finally
        {
            _decoding.Remove(name);
        }
    }
}
