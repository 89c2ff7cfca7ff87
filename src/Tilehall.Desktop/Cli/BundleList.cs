/*
 * Turns the JSON list of bundles into checked records that the build can use without testing them
 * again. Read parses the file, checks each bundle and its assets in file order, and only then
 * checks the dependencies as a whole. The small JSON helpers at the end turn wrong shapes into a
 * BundleBuildException that says where the problem is. The first problem found ends the reading.
 */
using System.Text.Json;
using Tilehall.Engine.Assets;

namespace Tilehall.Desktop.Cli;

/// <summary>
/// "&lt;game&gt;/Bundles/bundles.json", read and checked: bundle names (lower-case letters, digits, '_', '-', '.', with '/'
/// between folders), dependencies that name bundles of the file and make no cycle, asset files that exist inside the
/// Bundles folder. The format is described in game/Bundles/README.md.
/// </summary>
internal sealed class BundleList
{
    public sealed record AssetSource(string Name, AssetKind Kind, string[] Files);

    public sealed record BundleSource(string Name, string[] Dependencies, AssetSource[] Assets);

    private BundleList(List<BundleSource> bundles) => Bundles = bundles;

    /// <summary>In file order.</summary>
    public List<BundleSource> Bundles { get; }

    public BundleSource? Find(string name) => Bundles.Find(b => b.Name == name);

    /// <summary>Reads <paramref name="path"/>; every problem is a <see cref="BundleBuildException"/> naming the bundle and the file.</summary>
    public static BundleList Read(string path)
    {
        // Made absolute because ReadAsset compares full asset paths with this folder as a prefix.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new BundleBuildException($"{path}: bad JSON: {ex.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new BundleBuildException($"{path}: expected {{\"bundles\": [ … ]}}");
            var bundles = new List<BundleSource>();
            foreach (var b in list.EnumerateArray())
            {
                // Text also proves that the element is a JSON object, which the later Items calls
                // rely on: TryGetProperty throws on other kinds.
                string name = Text(b, "name", path, "a bundle") ?? throw new BundleBuildException($"{path}: a bundle needs a \"name\"");
                string where = $"{path}: bundle '{name}'";
                if (!IsBundleName(name)) throw new BundleBuildException($"{where}: bundle names are lower-case letters, digits, '_', '-' and '.', with '/' between folders");
                // The build writes the manifest into the same output folder under this name, so a
                // listed bundle using it would claim the same file.
                if (name == Tilehall.Engine.Assets.Bundles.AssetBundleManifest.BundleName) throw new BundleBuildException($"{where}: the name is the manifest bundle's");
                if (bundles.Any(x => x.Name == name)) throw new BundleBuildException($"{where}: listed twice");
                var deps = Strings(b, "dependencies", where);
                var assets = new List<AssetSource>();
                foreach (var a in Items(b, "assets", where))
                    assets.Add(ReadAsset(a, folder, where, assets));
                bundles.Add(new BundleSource(name, deps, assets.ToArray()));
            }
            // Dependencies are checked once the whole list is known, so a bundle may depend on one
            // listed after it.
            var result = new BundleList(bundles);
            result.CheckDependencies(path);
            return result;
        }
    }

    private static AssetSource ReadAsset(JsonElement a, string folder, string where, List<AssetSource> earlier)
    {
        string file = Text(a, "file", where, "an asset") ?? throw new BundleBuildException($"{where}: an asset needs a \"file\"");
        string kindText = Text(a, "kind", where, "an asset") ?? throw new BundleBuildException($"{where}: asset file '{file}' needs a \"kind\"");
        // Compared with the exact names first because Enum.Parse alone would also accept numbers
        // and comma-separated lists. The manifest kind is refused since the build makes that asset
        // itself.
        if (Array.IndexOf(Enum.GetNames<AssetKind>(), kindText) < 0 || kindText == nameof(AssetKind.Manifest))
            throw new BundleBuildException($"{where}: asset file '{file}': unknown kind '{kindText}' (one of {string.Join(", ", Enum.GetNames<AssetKind>().Where(k => k != nameof(AssetKind.Manifest)))})");
        var kind = Enum.Parse<AssetKind>(kindText);
        string full = Path.GetFullPath(Path.Combine(folder, file));
        // GetFullPath has already folded any "..", so "../x.png" shows up as a path outside the
        // folder. The added separator keeps a sibling such as "Bundles2" from matching the prefix
        // "Bundles".
        if (Path.IsPathRooted(file) || !full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BundleBuildException($"{where}: asset file '{file}' is outside {folder}");
        var files = new List<string> { full };
        // A sprite sheet is two files: "ui/icons.png" brings "ui/icons.sprites.json" from the same
        // folder. The listed file stays first, and the build's decode errors name that one.
        if (kind == AssetKind.SpriteSheet)
            files.Add(Path.ChangeExtension(full, null) + ".sprites.json");
        foreach (var f in files)
            if (!File.Exists(f)) throw new BundleBuildException($"{where}: asset file '{Path.GetRelativePath(folder, f)}' does not exist");
        // Without a "name" the asset takes the file's stem, so "a/hero.png" and "b/hero.png" in
        // one bundle clash until one of them is named.
        string name = Text(a, "name", where, "an asset") ?? StemOf(file);
        if (earlier.Any(x => x.Name == name)) throw new BundleBuildException($"{where}: two assets named '{name}'");
        return new AssetSource(name, kind, files.ToArray());
    }

    // Dependencies must name bundles of the list, and following them must never come back to where it started.
    private void CheckDependencies(string path)
    {
        foreach (var b in Bundles)
            foreach (var d in b.Dependencies)
                if (Find(d) is null) throw new BundleBuildException($"{path}: bundle '{b.Name}' depends on '{d}', which is not listed");
        // Depth-first walk. A bundle absent from the dictionary has not been visited; meeting one
        // in state 1 again means the path has closed on itself, while state 2 lets a dependency
        // shared by several bundles be walked once.
        var state = new Dictionary<string, int>();            // 1: on the current path, 2: done
        var trail = new List<string>();
        foreach (var b in Bundles) Visit(b.Name);

        void Visit(string name)
        {
            if (state.GetValueOrDefault(name) == 2) return;
            if (state.GetValueOrDefault(name) == 1)
            {
                // The trail is cut to the part that repeats: with a, b, c on it and c depending on
                // b, the message shows "b -> c -> b".
                var cycle = trail.Skip(trail.IndexOf(name)).Append(name);
                throw new BundleBuildException($"{path}: dependency cycle: {string.Join(" -> ", cycle)}");
            }
            state[name] = 1;
            trail.Add(name);
            // Find cannot return null here, because the loop above has matched each dependency to
            // a listed bundle.
            foreach (var d in Find(name)!.Dependencies) Visit(d);
            trail.RemoveAt(trail.Count - 1);
            state[name] = 2;
        }
    }

    /// <summary>
    /// The name becomes a relative path under the output folder, so each step must be a real folder
    /// or file name: "ui/common" passes, while "/ui", "ui//common" and "../ui" fail on an empty or
    /// dotted step.
    /// </summary>
    public static bool IsBundleName(string name) =>
        name.Length > 0 && name.Split('/').All(step => step.Length > 0 && step is not ("." or "..") &&
            step.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-' or '.'));

    private static string StemOf(string file)
    {
        string name = Path.GetFileName(file);
        // Cuts at the first dot, so "hero.idle.json" gives "hero". A name that starts with a dot
        // is kept whole, as the stem would otherwise be empty.
        int dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static string? Text(JsonElement obj, string key, string where, string what)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new BundleBuildException($"{where}: {what} must be a JSON object");
        // Null means the key is absent, and the caller decides whether that matters. A key that is
        // present with null, an empty string or another type is an error.
        if (!obj.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s) throw new BundleBuildException($"{where}: \"{key}\" must be a non-empty string");
        return s;
    }

    private static IEnumerable<JsonElement> Items(JsonElement obj, string key, string where)
    {
        // An absent list counts as empty, so "dependencies" and "assets" may both be left out.
        if (!obj.TryGetProperty(key, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new BundleBuildException($"{where}: \"{key}\" must be a list");
        return v.EnumerateArray().ToArray();
    }

    private static string[] Strings(JsonElement obj, string key, string where) =>
        Items(obj, key, where).Select(e => e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s
            : throw new BundleBuildException($"{where}: \"{key}\" must list names")).ToArray();
}
