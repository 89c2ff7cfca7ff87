/*
 * Fixes what the manager's unload calls drop at once, what they keep, and when garbage is
 * collected. The constructor lays out a small dependency graph that the tests load from. They then
 * unload and check the bundle list, the loaded objects and, by ticking the loop frame by frame,
 * the moment of release and collection.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Scene;

namespace Tilehall.Host.Tests.Resources;

public sealed class ResManagerUnloadTests : ResManagerFixture
{
    /// <summary>
    /// The fixture's constructor has already run, so the folders exist. The manifest lists direct
    /// dependencies: "ui" reaches "base" through "fonts", while "hud" needs "base" directly, which
    /// makes "base" the shared one.
    /// </summary>
    public ResManagerUnloadTests()
    {
        Packaged(TextBundle("base", "base"));
        Packaged(TextBundle("fonts", "fonts", "base"));
        Packaged(TextBundle("ui", "ui", "fonts"));
        Packaged(TextBundle("hud", "hud", "base"));
        PackagedManifest(("ui", ["fonts"]), ("fonts", ["base"]), ("hud", ["base"]), ("base", []));
    }

    private TextAsset LoadText(string name) => Assert.IsType<TextAsset>(Manager.Load(ResType.TextAsset, name));

    /// <summary>
    /// Dependencies are not reference-counted. Unloading "ui" closes "fonts" and "base" as well,
    /// although "hud" still depends on "base"; the next load through "hud" repairs that.
    /// </summary>
    [Fact]
    public void UnLoadAB_UnloadsTheBundleAndAllItsDependencies_EvenThoseOthersNeed()
    {
        LoadText("ui");
        LoadText("hud");
        Assert.Equal(["base", "fonts", "ui", "hud"], Manager.GetAllABList());

        Manager.UnLoadAB("UI");

        Assert.Equal(["hud"], Manager.GetAllABList());
        LoadText("hud");                                    // loading through hud opens base again
        Assert.Equal(["base", "hud"], Manager.GetAllABList().Order());
    }

    /// <summary>
    /// The flag has no effect on these overloads: texts already handed out stay usable even when it
    /// is true. An unknown name in a list is passed over without an exception.
    /// </summary>
    [Fact]
    public void UnLoadAB_KeepsLoadedObjects_WhateverTheFlag()
    {
        var ui = LoadText("ui");
        Manager.UnLoadAB("ui", unloadAllLoadedObjects: true);
        Assert.False(ui.IsDestroyed);
        Assert.Equal("ui", ui.Text);

        var hud = LoadText("hud");
        Manager.UnLoadAB(["hud", "missing"], unloadAllLoadedObjects: true);
        Assert.False(hud.IsDestroyed);
        Assert.Empty(Manager.GetAllABList());
    }

    /// <summary>
    /// Here the flag does count. Bundles are closed either way, but objects loaded from them are
    /// destroyed when it is true.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnLoadAllAB_EmptiesTheCache_AndDestroysObjectsOnlyWhenAsked(bool unloadAll)
    {
        var ui = LoadText("ui");
        var bundle = Manager.LoadAB("ui")!;

        Manager.UnLoadAllAB(unloadAll);

        Assert.Empty(Manager.GetAllABList());
        Assert.True(bundle.IsUnloaded);
        Assert.Equal(unloadAll, ui.IsDestroyed);
        Assert.NotSame(bundle, Manager.LoadAB("ui"));
    }

    [Fact]
    public void LoadAB_OfAList_LoadsEachInOrder_AndAFailedOpenIsNotRemembered()
    {
        Manager.LoadAB(["hud", "nothing", "base"]);
        Assert.Equal(["base", "hud"], Manager.GetAllABList().Order());

        // The earlier attempt failed for lack of a file. Had that failure been cached, writing the
        // file now would not help.
        Packaged(TextBundle("nothing", "late"));
        Assert.NotNull(Manager.LoadAB("nothing"));
    }

    [Fact]
    public void UnloadUnusedAssets_Directly_CollectsGarbageAtOnce_AndTheReleaseRunsAtTheEndOfTheFrame()
    {
        var ui = LoadText("ui");
        var kept = LoadText("hud");
        // A component in the scene refers to "hud", which keeps it through the release; nothing in
        // the scene refers to "ui".
        new SceneObject("Holder").AddComponent<AssetUser>().Text = kept;
        Loop.Tick(1 / 60f);
        int frame = Tilehall.Engine.Loop.Time.frameCount;

        Manager.UnloadUnusedAssets();

        Assert.Equal([frame], Collections);
        Assert.Empty(Manager.GetAllABList());
        Assert.False(ui.IsDestroyed);
        Loop.Tick(1 / 60f);
        Assert.True(ui.IsDestroyed);
        Assert.False(kept.IsDestroyed);
    }

    /// <summary>
    /// If the call is made in frame 1, the release runs at the end of frame 2, the routine notices
    /// in frame 3, and the collection comes in frame 4, hence frame + 3. The last tick shows that
    /// it is not repeated.
    /// </summary>
    [Fact]
    public void UnloadUnusedAssets_NotDirectly_CollectsTwoFramesLater_AfterTheReleaseHasFinished()
    {
        ResManager.UnloadDirectly = false;
        var ui = LoadText("ui");
        Loop.Tick(1 / 60f);
        int frame = Tilehall.Engine.Loop.Time.frameCount;

        Manager.UnloadUnusedAssets();
        Assert.Empty(Collections);

        Loop.Tick(1 / 60f);                                 // the release runs at the end of this frame
        Assert.True(ui.IsDestroyed);
        Assert.Empty(Collections);
        Loop.Tick(1 / 60f);                                 // the routine sees it finished, and waits one more frame
        Assert.Empty(Collections);
        Loop.Tick(1 / 60f);
        Assert.Equal([frame + 3], Collections);
        Loop.Tick(1 / 60f);
        Assert.Single(Collections);
    }

    [Fact]
    public void DestroyingTheManager_UnloadsEveryBundle_ReleasesAndCollects()
    {
        var ui = LoadText("ui");
        var bundle = Manager.LoadAB("ui")!;

        EngineObject.DestroyImmediate(Manager);

        Assert.True(bundle.IsUnloaded);
        // Collection happens within the destroy call itself, while the release of unused objects
        // waits for the next tick.
        Assert.Single(Collections);
        Loop.Tick(1 / 60f);
        Assert.True(ui.IsDestroyed);
        Assert.Empty(Manager.GetAllABList());               // a new manager, found or made again under "TSR"
    }
}
