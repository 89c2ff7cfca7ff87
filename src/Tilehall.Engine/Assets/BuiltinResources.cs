namespace Tilehall.Engine.Assets;

/// <summary>
/// The resources shipped with the game, under <see cref="Root"/> ("&lt;game&gt;/Resources"). A resource path names a file
/// there exactly ("LuaScripts/engine/LuaCSBridge.lua") or without its extensions ("UI/Main" for "UI/Main.template.json").
/// What a file becomes depends on the class asked for: any file is a <see cref="TextAsset"/>, "*.template.json" is an
/// <see cref="ObjectTemplate"/>, and other classes come from loaders registered by the subsystems that own them
/// (Codecs.AssetLoaders). "Sheet/sprite" names the sprite of a sprite sheet.
/// Loaded assets are kept, so loading the same path and class again returns the same asset.
/// </summary>
public static class BuiltinResources
{
    private static readonly List<(Type Type, Func<string, Asset?> Loader)> s_loaders = new();
    private static readonly Dictionary<(string File, Type Type), Asset> s_cache = new();
    private static string? s_root;

    /// <summary>The folder of built-in resources; null means there are none (every load returns null).</summary>
    public static string? Root
    {
        get => s_root;
        set
        {
            s_root = value is null ? null : Path.GetFullPath(value);
            ClearCache();
        }
    }

    /// <summary>
    /// Makes files loadable as <paramref name="assetType"/>: <paramref name="loader"/> gets a file's full path and returns
    /// the asset, or null when the file is not of its kind. Loaders registered later are tried first.
    /// </summary>
    public static void RegisterLoader(Type assetType, Func<string, Asset?> loader)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(loader);
        if (!typeof(Asset).IsAssignableFrom(assetType)) throw new ArgumentException($"{assetType.Name} is not an asset class", nameof(assetType));
        lock (s_loaders) s_loaders.Insert(0, (assetType, loader));
    }

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>
    /// The asset of class <paramref name="assetType"/> (or a subclass) at <paramref name="path"/>, or null when there is none.
    /// Paths that leave the root (absolute paths, ".." steps) are refused with null. A malformed template file throws
    /// <see cref="Scenes.SceneFileException"/>.
    /// </summary>
    public static Asset? Load(string path, Type assetType)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(assetType);
        if (s_root is null || !IsSafeRelative(path)) return null;
        var full = Path.GetFullPath(Path.Combine(s_root, path));
        if (!full.StartsWith(s_root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;

        return LoadFile(full, assetType) ?? SheetSprite(path, assetType);
    }

    private static Asset? LoadFile(string full, Type assetType)
    {
        // Loaders outside, files inside: a specific loader (a template) beats the text fallback on a sibling file.
        var files = Candidates(full);
        foreach (var (type, loader) in LoadersFor(assetType))
        {
            foreach (var file in files)
            {
                if (s_cache.TryGetValue((file, type), out var cached) && !cached.IsDestroyed) return cached;
                var asset = loader(file);
                if (asset is null) continue;
                if (asset.Name.Length == 0) asset.Name = BaseName(file);
                s_cache[(file, type)] = asset;
                return asset;
            }
        }
        return null;
    }

    // "UI/Icons/coin": the sprite "coin" of the sheet "UI/Icons".
    private static Sprite? SheetSprite(string path, Type assetType)
    {
        int slash = path.LastIndexOfAny(['/', '\\']);
        if (slash <= 0 || !assetType.IsAssignableFrom(typeof(Sprite))) return null;
        return Load(path[..slash], typeof(SpriteSheet)) is SpriteSheet sheet ? sheet.GetSprite(path[(slash + 1)..]) : null;
    }

    /// <summary>The assets loaded and kept so far.</summary>
    internal static IEnumerable<Asset> CachedAssets => s_cache.Values;

    /// <summary>Forgets loaded assets (the next load reads the file again).</summary>
    public static void ClearCache() => s_cache.Clear();

    private static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path[0] is '/' or '\\' || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var step in path.Split('/', '\\'))
            if (step == "..") return false;
        return true;
    }

    // The exact file first, then files named "<name>.<extensions>" in ordinal order.
    private static List<string> Candidates(string full)
    {
        var found = new List<string>();
        if (File.Exists(full)) found.Add(full);
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (dir is null || name.Length == 0 || !Directory.Exists(dir)) return found;
        var prefixed = Directory.EnumerateFiles(dir, name + ".*")
            .Where(f => Path.GetFileName(f).StartsWith(name + ".", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal);
        found.AddRange(prefixed);
        return found;
    }

    private static IEnumerable<(Type, Func<string, Asset?>)> LoadersFor(Type assetType)
    {
        // Templates first: asked for any asset, "UI/Main" is the object tree rather than an image beside it.
        if (assetType.IsAssignableFrom(typeof(ObjectTemplate))) yield return (typeof(ObjectTemplate), LoadTemplate);
        (Type, Func<string, Asset?>)[] registered;
        lock (s_loaders) registered = s_loaders.ToArray();
        foreach (var entry in registered)
            if (assetType.IsAssignableFrom(entry.Item1)) yield return entry;
        if (assetType.IsAssignableFrom(typeof(TextAsset))) yield return (typeof(TextAsset), LoadText);
    }

    private static Asset? LoadTemplate(string file) =>
        file.EndsWith(".template.json", StringComparison.Ordinal) ? ObjectTemplate.FromFile(file) : null;

    private static Asset LoadText(string file) => new TextAsset(File.ReadAllBytes(file));

    private static string BaseName(string file)
    {
        var name = Path.GetFileName(file);
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
