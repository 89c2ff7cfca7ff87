/*
 * Shows which bundle assets UnusedAssets destroys and which it spares. Each test loads assets,
 * lets a component refer to some of them, and closes the bundle without destroying what it loaded;
 * a release then decides by what scene objects still reach. Release defers that work to the end of
 * a frame, while ReleaseNow does it during the call.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Assets;

public sealed class UnusedAssetsTests : EngineTest
{
    public override void Dispose()
    {
        // Bundles stay open across tests unless closed, and an open bundle protects its assets
        // from a release.
        AssetBundle.UnloadAllAssetBundles(false);
        base.Dispose();
    }

    [Fact]
    public void Release_DestroysBundleAssetsNothingReferences_AtTheEndOfTheFrame()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());
        var tiles = bundle.LoadAsset<Texture2D>("tiles")!;
        var sheet = bundle.LoadAsset<SpriteSheet>("icons")!;
        var readme = bundle.LoadAsset<TextAsset>("readme")!;
        var holder = new SceneObject("Holder").AddComponent<AssetHolder>();
        holder.Sprites.Add(sheet.GetSprite("b")!);                     // keeps that sprite and, through it, the sheet's texture
        holder.Info = new TileInfo();
        // Needed for the release to have any effect here, as assets of an open bundle are kept.
        // The local variables do not protect them either.
        bundle.Unload(false);

        var op = UnusedAssets.Release();
        // A second request before the frame ends joins the pending one instead of starting
        // another.
        Assert.Same(op, UnusedAssets.Release());
        Assert.False(op.IsDone);
        Assert.False(readme.IsDestroyed);
        Loop.Tick(1 / 60f);

        Assert.True(op.IsDone);
        Assert.True(tiles.IsDestroyed);
        Assert.True(readme.IsDestroyed);
        // The link runs from sprite to texture, not back to the sheet: the sheet and its sprite
        // "a" go, although "b" and the texture stay.
        Assert.True(sheet.IsDestroyed);
        Assert.True(sheet.GetSprite("a")!.IsDestroyed);
        Assert.False(sheet.GetSprite("b")!.IsDestroyed);
        Assert.False(sheet.Texture.IsDestroyed);
    }

    [Fact]
    public void ReleaseNow_KeepsAssetsOfOpenBundles_OfInactiveObjects_AndThoseReachedThroughOtherAssets()
    {
        var baseBundle = AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());
        var ui = AssetBundle.LoadFromMemory(BundleFiles.Ui().ToArray());
        var mat = ui.LoadAsset<Material>("panel-mat")!;               // refers to base's "tiles"
        var clip = ui.LoadAsset<AnimationClip>("blink")!;
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<AssetHolder>().Material = mat;
        hidden.SetActive(false);
        var tiles = baseBundle.LoadAsset<Texture2D>("tiles")!;
        var readme = baseBundle.LoadAsset<TextAsset>("readme")!;
        ui.Unload(false);
        baseBundle.Unload(false);
        // Loading the same bundle again gives new asset objects. The old "readme" stays without an
        // owner and is released, while the one from the reopened bundle is kept.
        var reopened = AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());
        var kept = reopened.LoadAsset<TextAsset>("readme")!;

        Assert.True(UnusedAssets.ReleaseNow() > 0);

        Assert.False(mat.IsDestroyed);
        // Held only indirectly: the inactive object holds the material, and the material refers to
        // this texture.
        Assert.False(tiles.IsDestroyed);
        Assert.True(clip.IsDestroyed);
        Assert.True(readme.IsDestroyed);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void ReleaseNow_AfterTheHolderIsDestroyed_ReleasesWhatItHeld()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());
        var holderObject = new SceneObject("Holder");
        holderObject.AddComponent<AssetHolder>().Texture = bundle.LoadAsset<Texture2D>("tiles");
        bundle.Unload(false);

        UnusedAssets.ReleaseNow();
        Assert.False(holderObject.GetComponent<AssetHolder>()!.Texture!.IsDestroyed);

        // Taken before the holder is destroyed, because the component can not be asked for it
        // afterwards.
        var texture = holderObject.GetComponent<AssetHolder>()!.Texture!;
        EngineObject.DestroyImmediate(holderObject);
        UnusedAssets.ReleaseNow();
        Assert.True(texture.IsDestroyed);
    }
}
