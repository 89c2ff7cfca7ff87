/*
 * Builds a small game on disk for resources.lua: asset bundles with a manifest, a plain resource
 * file, Lua modules, and two update folders. Everything is written in the constructor, before the
 * script runs, and the probes give the script the server addresses and the counts it can't see
 * itself. Several settings are statics of ResManager and HotUpdate, so Dispose must reset them
 * before another test uses those classes.
 */
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Loop;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Surface;

/// <summary>resources.lua: <see cref="ResManager"/> over packaged bundles, built-in resources and a remote script source;
/// <see cref="HotUpdate"/> checks against the real server's file folder.</summary>
public sealed class ResourcesSurfaceTests : IDisposable
{
    /// <summary>A 2x1 RGBA PNG.</summary>
    private static readonly byte[] Png = Convert.FromHexString(
        "89504e470d0a1a0a0000000d4948445200000002000000010806000000f4227f8a0000000e49444154789c63f8cfc000420d000f7a037e77e97f970000000049454e44ae426082");

    private readonly SurfaceScript _script = new();
    private readonly LoopbackHttpServer _http = new(_ => Encoding.UTF8.GetBytes("return 'remote'"));
    /// <summary>
    /// Kept so that Dispose can put the real collector back after the constructor swaps in a
    /// counter.
    /// </summary>
    private readonly Action _collect = ResManager.s_collectGarbage;
    private readonly string _packaged;
    private readonly Update.UpdateWorld _updates = new();
    private int _collections;

    public ResourcesSurfaceTests()
    {
        var game = _script.Game;
        // A sibling of the data folder, not a child: "/tmp/game" gives "/tmp/game!assets". Dispose
        // therefore deletes it separately, using the path stored here.
        _packaged = Application.DataPath + "!assets";
        static AssetData File(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));
        Pack(new AssetBundleWriter("note").Add("note", AssetKind.Text, [File("note.txt", "from a bundle")]));
        Pack(new AssetBundleWriter("pic").Add("pic", AssetKind.Texture, [new AssetData("pic.png", Png)]));
        Pack(new AssetBundleWriter("face").Add("face", AssetKind.Sprite, [new AssetData("face.png", Png)]));
        Pack(new AssetBundleWriter("type").Add("type", AssetKind.Font, [new AssetData("type.ttf", [0, 1, 0, 0, .. new byte[12]])]));
        Pack(new AssetBundleWriter("base").Add("base-note", AssetKind.Text, [File("base-note.txt", "dependency")]));
        Pack(new AssetBundleWriter("panel", ["base"]).Add("Panel", AssetKind.Template, [File("Panel.template.json",
            """{ "objects": [ { "name": "Panel", "children": [ { "name": "Label" } ] } ] }""")]));
        // Repeats the dependency given to the panel bundle's writer: panel needs base, and the
        // other listed bundles need nothing.
        Pack(AssetBundleWriter.ForManifest([KeyValuePair.Create("panel", new[] { "base" }), KeyValuePair.Create("base", Array.Empty<string>()),
            KeyValuePair.Create("note", Array.Empty<string>()), KeyValuePair.Create("pic", Array.Empty<string>())]));
        Directory.CreateDirectory(Path.Combine(game.Resources, "notes"));
        System.IO.File.WriteAllText(Path.Combine(game.Resources, "notes", "builtin.txt"), "from the resources folder");
        game.WriteModule("test.Local", "return 'built in'");
        game.WriteModule("test.Updated", "return 'packaged'");
        // The same module exists in both places with different results, so the value returned
        // tells the script which copy was loaded.
        game.WriteModule("test.Updated", "return 'updated'", toUpdateDirectory: true);
        ResManager.s_collectGarbage = () => _collections++;

        _script.Probe("collections", _ => _collections);
        _script.Probe("http", _ => _http.BaseUrl);
        _script.Probe("asked", _ => string.Join(" ", _http.Targets));

        HotUpdate.PublicKey = Update.UpdateFolder.Keys.PublicKey;
        HotUpdate.ShippedVersion = new Version(1, 0, 0);
        // Both folders offer version 1.1.0, above the shipped 1.0.0, with the same file. The
        // forged one is signed with a key pair made on the spot, which does not match
        // HotUpdate.PublicKey.
        new Update.UpdateFolder(Path.Combine(_updates.Served.Root, "signed")).With("LuaScripts/test/Updated.lua", "return 'hot'").Publish("1.1.0");
        new Update.UpdateFolder(Path.Combine(_updates.Served.Root, "forged")).With("LuaScripts/test/Updated.lua", "return 'hot'")
            .Publish("1.1.0", UpdateSignature.NewKeyPair().PrivatePem);
        // The closing slash makes the address a folder, so names resolved against it land inside
        // "signed/" instead of replacing "signed".
        _script.Probe("updates", which => new Uri(_updates.FilesUrl, which + "/").ToString());
    }

    /// <summary>
    /// Saves the bundle under its own name, without an extension. Needs _packaged to be set;
    /// creating the folder again on later calls does nothing.
    /// </summary>
    private void Pack(AssetBundleWriter bundle)
    {
        Directory.CreateDirectory(Path.Combine(_packaged, "res"));
        bundle.Save(Path.Combine(_packaged, "res", bundle.Name));
    }

    public void Dispose()
    {
        ResManager.s_collectGarbage = _collect;
        ResManager.UnloadDirectly = true;
        HotUpdate.Forget();
        HotUpdate.PublicKey = null;
        _updates.Dispose();
        AssetBundle.UnloadAllAssetBundles(false);
        _script.Dispose();
        _http.Dispose();
        Directory.Delete(_packaged, recursive: true);
    }

    [Fact]
    public void TheResourceManager_WorksFromScripts() => _script.Run("resources.lua");
}
