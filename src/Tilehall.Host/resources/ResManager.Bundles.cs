using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Loop;

public partial class ResManager
{
    /// <summary>The update copy of a bundle: the data directory's "upd/res/" + the lower-cased name.</summary>
    public string GetBundlePath(string bundleName) =>
        string.Format("{0}/upd/res/{1}", Application.PersistentDataPath, bundleName.ToLowerInvariant());

    /// <summary>Where packaged bundles sit instead of the game folder + "!assets" (a game run from its source folder keeps
    /// them built in the data directory's cache); null for a built game.</summary>
    internal static string? PackagedBundleRoot;

    /// <summary>The packaged copy of a bundle: the game folder + "!assets", then "res/" + the lower-cased name.</summary>
    public string GetStreamAssetsBundlePath(string bundleName) =>
        string.Format("{0}/res/{1}", PackagedBundleRoot ?? Application.DataPath + "!assets", bundleName.ToLowerInvariant());

    /// <summary>
    /// Opens bundle <paramref name="name"/>: the update copy, read whole into memory, when its file exists, otherwise
    /// the packaged copy from its file. Null when neither opens. Names come from scripts, so a name that would leave
    /// the bundle folders (rooted, "..", "\") is refused with null.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string name)
    {
        if (!IsBundleName(name)) return null;
        try
        {
            string update = GetBundlePath(name);
            if (File.Exists(update)) return AssetBundle.LoadFromMemory(File.ReadAllBytes(update));
            string packaged = GetStreamAssetsBundlePath(name);
            return File.Exists(packaged) ? AssetBundle.LoadFromFile(packaged) : null;
        }
        catch (Exception ex) when (ex is AssetBundleException or IOException or UnauthorizedAccessException)
        {
            Tarn.Log.Waring($"bundle '{name}' cannot be opened: {ex.Message}", "ResManager");
            return null;
        }
    }

    /// <summary>The cached bundle of that name (lower-cased), or the bundle opened now and cached; null when it does not open (and nothing is remembered).</summary>
    public AssetBundle? LoadAB(string bundleName)
    {
        string b = bundleName.ToLowerInvariant();
        if (m_ABCntr.TryGetValue(b, out var cached)) return cached;
        var bundle = LoadAssetBundle(b);
        if (bundle is not null) m_ABCntr[b] = bundle;
        return bundle;
    }

    /// <summary>Loads each bundle of <paramref name="abList"/> in order.</summary>
    public void LoadAB(List<string> abList)
    {
        foreach (string name in abList) LoadAB(name);
    }

    /// <summary>The names of the cached bundles (lower-case), as a new list.</summary>
    public List<string> GetAllABList() => new(m_ABCntr.Keys);

    /// <summary>
    /// With a manifest: loads every dependency of <paramref name="name"/> (the name as given), then the bundle, and
    /// returns its first asset whatever its class. Null without a manifest, or when the bundle does not open or is empty.
    /// </summary>
    public Asset? LoadFromBundleImmediate(string name)
    {
        if (m_manifest is null) return null;
        foreach (string dependency in m_manifest.GetAllDependencies(name)) LoadAB(dependency);
        var bundle = LoadAB(name);
        if (bundle is null) return null;
        var names = bundle.GetAllAssetNames();
        return names.Length == 0 ? null : bundle.LoadAsset(names[0]);
    }

    private static Asset? LoadAssetQuietly(AssetBundle bundle, string name)
    {
        try { return bundle.LoadAsset(name); }
        catch (Exception ex) when (ex is AssetDecodeException or AssetBundleException)
        {
            Tarn.Log.Waring($"bundle '{bundle.Name}': {ex.Message}", "ResManager");
            return null;
        }
    }

    private static bool IsBundleName(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains('\0') || name.Contains(':') || name[0] == '/') return false;
        foreach (string step in name.Split('/'))
            if (step is "" or "." or "..") return false;
        return true;
    }
}
