/*
 * Checks how a bundle manifest is parsed, written and searched for dependencies, using small JSON
 * texts and no files. `Manifest` turns a text into a parsed manifest; the tests then query it or
 * expect the parse to fail.
 */
using System.Text;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;

namespace Tilehall.Engine.Tests.Assets;

public class AssetBundleManifestTests
{
    private static AssetBundleManifest Manifest(string json) => AssetBundleManifest.FromJson(Encoding.UTF8.GetBytes(json), "manifest.json");

    /// <summary>
    /// "base" is reached both from "ui" and through "fonts", which shows that a shared dependency
    /// is listed once and ahead of both.
    /// </summary>
    private static readonly AssetBundleManifest s_chain = Manifest("""
        { "bundles": { "game": ["ui", "audio"], "ui": ["fonts", "base"], "fonts": ["base"], "audio": [], "base": [], "lonely": [] } }
        """);

    /// <summary>
    /// The bundle itself is not in its own list, and an unknown name gives an empty list instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("game", new[] { "base", "fonts", "ui", "audio" })]
    [InlineData("ui", new[] { "base", "fonts" })]
    [InlineData("GAME", new[] { "base", "fonts", "ui", "audio" })]   // bundle names ignore case, as their files do
    [InlineData("base", new string[0])]
    [InlineData("unknown", new string[0])]
    public void GetAllDependencies_ListsDirectAndIndirectOnes_DependenciesFirst(string bundle, string[] expected)
    {
        Assert.Equal(expected, s_chain.GetAllDependencies(bundle));
    }

    [Fact]
    public void GetAllDependencies_OfADamagedManifestWithACycle_Ends()
    {
        var cyclic = Manifest("""{ "bundles": { "a": ["b"], "b": ["c"], "c": ["a", "d"], "d": [] } }""");
        // From "a" the walk goes to "b", then "c", skips "a" as already visited and takes "d";
        // each name is listed once its dependencies are done, giving d, c, b.
        Assert.Equal(["d", "c", "b"], cyclic.GetAllDependencies("a"));
        Assert.Equal(["a"], cyclic.GetAllDependencies("b").Where(n => n == "a"));
    }

    [Fact]
    public void ToJson_ThenFromJson_KeepsEveryBundleAndItsDirectDependencies()
    {
        var direct = new Dictionary<string, string[]> { ["ui"] = ["base", "fonts"], ["base"] = [], ["fonts"] = ["base"] };
        var back = AssetBundleManifest.FromJson(AssetBundleManifest.ToJson(direct), "m");
        // Bundles come back in the order they were written, not sorted.
        Assert.Equal(["ui", "base", "fonts"], back.GetAllAssetBundles());
        foreach (var (bundle, deps) in direct) Assert.Equal(deps, back.GetDirectDependencies(bundle));
    }

    [Theory]
    [InlineData("""{ "bundles": { "a": "b" } }""", "must be a list")]
    [InlineData("""{ "bundles": { "a": [1] } }""", "must be bundle names")]
    [InlineData("""{ "bundles": { "a": [], "A": [] } }""", "listed twice")]
    [InlineData("""{ "bundle": {} }""", "unknown key \"bundle\"")]
    public void FromJson_RefusesABadManifest(string json, string message)
    {
        // Parsing happens inside the lambda, so the exception comes from `FromJson` itself.
        var ex = Assert.Throws<AssetDecodeException>(() => Manifest(json));
        Assert.Contains(message, ex.Message);
    }
}
