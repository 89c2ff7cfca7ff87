using System.Text.Json;
using Tilehall.Engine.Assets.Codecs;

namespace Tilehall.Engine.Assets.Bundles;

/// <summary>
/// Which bundles each bundle depends on; the first asset of the bundle "res". Its file is
/// <c>{"bundles": {"ui-common": ["base"], "base": []}}</c> (direct dependencies). Bundle names are lower-case; queries
/// ignore case, as the bundle files do.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string BundleName = "res";
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> _direct;

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> directDependencies)
    {
        _direct = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (bundle, deps) in directDependencies)
            if (!_direct.TryAdd(bundle, deps.ToArray())) throw new ArgumentException($"bundle '{bundle}' is listed twice", nameof(directDependencies));
        Name = AssetName;
    }

    /// <summary>Every bundle the manifest lists, in file order.</summary>
    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    /// <summary>The bundles <paramref name="bundleName"/> names itself; empty when it is unknown.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _direct.TryGetValue(bundleName, out var deps) ? deps.ToArray() : [];

    /// <summary>
    /// Every bundle <paramref name="bundleName"/> needs, directly and indirectly, each once, and every bundle after the
    /// bundles it needs itself, so loading in this order loads dependencies first. Empty when the bundle is unknown.
    /// A damaged manifest with a cycle still answers: the walk never visits a bundle twice.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        Visit(bundleName);
        return order.ToArray();

        void Visit(string bundle)
        {
            if (!_direct.TryGetValue(bundle, out var deps)) return;
            foreach (var dep in deps)
            {
                if (!seen.Add(dep)) continue;
                Visit(dep);
                order.Add(dep);
            }
        }
    }

    public static AssetBundleManifest FromJson(byte[] utf8, string name)
    {
        var json = new AssetJsonReader(name);
        var root = json.ParseObject(utf8, "bundles");
        var direct = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (bundle, deps) in json.Members(root, "bundles"))
        {
            if (deps.Kind != JsonValueKind.Array) throw json.Fail(deps, $"the dependencies of '{bundle}' must be a list");
            var list = new string[deps.Items!.Count];
            for (int i = 0; i < list.Length; i++)
                list[i] = deps.Items[i] is { Kind: JsonValueKind.String, Text: { Length: > 0 } t } ? t
                    : throw json.Fail(deps.Items[i], $"the dependencies of '{bundle}' must be bundle names");
            if (!direct.TryAdd(bundle, list)) throw json.Fail(deps, $"bundle '{bundle}' is listed twice");
        }
        return new AssetBundleManifest(direct);
    }

    /// <summary>The manifest file for <paramref name="directDependencies"/>, in their order.</summary>
    public static byte[] ToJson(IEnumerable<KeyValuePair<string, string[]>> directDependencies)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var (bundle, deps) in directDependencies)
            {
                w.WriteStartArray(bundle);
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
