/*
 * Pins down where ResManager looks for a resource and what it returns. Each test writes packaged,
 * update or built-in files through the fixture, adds a manifest where one is needed, and then
 * loads by name. The cached bundle list shows which bundles were opened along the way. Together
 * the tests fix the order of precedence: update copy, packaged bundle, then built-in resource.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scene;

namespace Tilehall.Host.Tests.Resources;

public sealed class ResManagerLoadTests : ResManagerFixture
{
    /// <summary>
    /// The assets "note" and "plain" exist here and not in the panel bundle, so a panel with its
    /// text and material filled in proves that this dependency was opened.
    /// </summary>
    private static AssetBundleWriter Base() => new AssetBundleWriter("base")
        .Add("note", AssetKind.Text, [File("note.txt", "from base")])
        .Add("plain", AssetKind.Material, [File("plain.material.json", """{ "shader": "UI/Default" }""")]);

    /// <summary>
    /// Its component fields refer to assets by bare name, without saying which bundle holds them;
    /// the dependency on "base" is what lets them resolve.
    /// </summary>
    private static AssetBundleWriter Panel() => new AssetBundleWriter("panel", ["base"])
        .Add("Panel", AssetKind.Template, [File("Panel.template.json", """
            { "objects": [ { "name": "Panel", "components": [ { "type": "AssetUser", "fields": {
                "Text": { "asset": "note" }, "Material": { "asset": "plain" } } } ] } ] }
            """)]);

    [Fact]
    public void Load_InstantiatesTheBundlesFirstAsset_WithItsDependenciesLoadedFirst()
    {
        Packaged(Base());
        Packaged(Panel());
        PackagedManifest(("panel", ["base"]), ("base", []));

        var panel = Assert.IsType<SceneObject>(Manager.Load("panel"));

        var user = panel.GetComponent<AssetUser>()!;
        Assert.Equal("from base", user.Text!.Text);
        Assert.Equal("UI/Default", user.Material!.ShaderName);
        // The list follows the order of opening, so "base" ahead of "panel" shows the dependency
        // was loaded first.
        Assert.Equal(["base", "panel"], Manager.GetAllABList());
        Assert.Null(panel.Parent);
    }

    [Fact]
    public void LoadingTwice_OpensTheBundleOnce_AndMakesASecondInstance()
    {
        Packaged(Base());
        Packaged(Panel());
        PackagedManifest(("panel", ["base"]), ("base", []));
        var parent = new SceneObject("Parent");

        var first = Manager.LoadUI("panel", parent)!;
        var bundle = Manager.LoadAB("panel");
        var second = Manager.LoadUI("panel", parent)!;

        Assert.NotSame(first, second);
        // The upper-case spelling must give the same bundle object, since cache keys are
        // lower-cased; a second open would give a different one.
        Assert.Same(bundle, Manager.LoadAB("PANEL"));
        Assert.Same(parent, second.Parent);
        Assert.Equal(2, parent.ChildCount);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "panel");
    }

    /// <summary>
    /// For these two kinds the manager hands out the shared template, so repeated loads return the
    /// same object and no "Panel" appears in the scene, whereas a plain Load makes an instance.
    /// </summary>
    [Theory]
    [InlineData(ResType.Template)]
    [InlineData(ResType.Atlas)]
    public void TemplateAndAtlasKinds_GiveTheTemplateItself(ResType kind)
    {
        Packaged(Base());
        Packaged(Panel());
        PackagedManifest(("panel", ["base"]), ("base", []));

        var template = Assert.IsType<ObjectTemplate>(Manager.Load(kind, "panel"));

        Assert.Same(template, Manager.Load(kind, "panel"));
        Assert.Null(SceneObject.Find("Panel"));
    }

    [Fact]
    public void ANameWithCapitals_IsCachedLowerCased_AndStillFindsItsDependencies()
    {
        Packaged(Base());
        Packaged(Panel());
        PackagedManifest(("panel", ["base"]), ("base", []));

        // The capital must be folded before both the manifest lookup and the file lookup: if the
        // manifest were asked for "Panel", it would know no dependencies and the text would stay
        // unresolved.
        var panel = Manager.LoadUI("Panel")!;

        Assert.Equal(["base", "panel"], Manager.GetAllABList());
        Assert.Equal("from base", panel.GetComponent<AssetUser>()!.Text!.Text);
    }

    [Fact]
    public void TheUpdateCopy_WinsOverThePackagedOne()
    {
        Packaged(TextBundle("greeting", "packaged"));
        Update(TextBundle("greeting", "updated"));
        PackagedManifest(("greeting", []));

        Assert.Equal("updated", Manager.LoadText("greeting"));

        // Without emptying the cache, the already opened update bundle would go on answering after
        // its file is deleted.
        Manager.UnLoadAllAB();
        System.IO.File.Delete(Folder("data/upd/res/greeting"));
        Assert.Equal("packaged", Manager.LoadText("greeting"));
    }

    /// <summary>
    /// The two manifests disagree on purpose: the packaged one gives "greeting" no dependencies,
    /// the update one gives it "extra". Seeing "extra" opened therefore proves which manifest was
    /// read. The bundle "res" itself must be closed again after reading and stay out of the list.
    /// </summary>
    [Fact]
    public void TheManifest_IsReadFromTheUpdateCopyOfRes_AndResIsNeverCached()
    {
        Packaged(TextBundle("greeting", "hello"));
        Packaged(TextBundle("extra", "extra"));
        PackagedManifest(("greeting", []));
        Update(AssetBundleWriter.ForManifest([KeyValuePair.Create("greeting", new[] { "extra" }), KeyValuePair.Create("extra", Array.Empty<string>())]));

        Assert.Equal("hello", Manager.LoadText("greeting"));

        Assert.Equal(["extra", "greeting"], Manager.GetAllABList());
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "res");
    }

    /// <summary>
    /// The choice between update and packaged copy depends on the update file existing, not on it
    /// being readable. A broken update therefore skips the intact packaged bundle, LoadAB gives
    /// null, and LoadText falls through to the built-in file with a warning logged.
    /// </summary>
    [Fact]
    public void ADamagedUpdateCopy_IsNotReplacedByThePackagedOne_AndTheBuiltInAnswers()
    {
        Packaged(TextBundle("greeting", "packaged"));
        Directory.CreateDirectory(Folder("data/upd/res"));
        System.IO.File.WriteAllText(Folder("data/upd/res/greeting"), "half a download");
        PackagedManifest(("greeting", []));
        WriteBuiltin("greeting.txt", "built in");

        Assert.Equal("built in", Manager.LoadText("greeting"));
        Assert.Null(Manager.LoadAB("greeting"));
        Assert.Contains(Warnings, w => w.Contains("bundle 'greeting' cannot be opened") && w.Contains("not a readable zip"));
    }

    [Fact]
    public void ABundle_BeatsABuiltInResourceOfTheSameName_WhichAnswersOtherwise()
    {
        Packaged(TextBundle("greeting", "from the bundle"));
        PackagedManifest(("greeting", []));
        WriteBuiltin("greeting.txt", "built in");
        WriteBuiltin("other.txt", "other built in");

        Assert.Equal("from the bundle", Manager.LoadText("greeting"));
        Assert.Equal("other built in", Manager.LoadText("other"));
        Assert.Null(Manager.LoadText("nowhere"));
        // Names answered by built-in resources, or by nothing at all, leave no entry in the bundle
        // cache.
        Assert.Equal(["greeting"], Manager.GetAllABList());
    }

    /// <summary>
    /// Loads by resource name need the manifest to know that a bundle exists, so the packaged file
    /// is passed over here. LoadAB goes straight to the file and needs no manifest.
    /// </summary>
    [Fact]
    public void WithoutAManifest_LoadsGoToTheBuiltInResources_ButLoadABStillOpens()
    {
        Packaged(TextBundle("greeting", "from the bundle"));
        WriteBuiltin("greeting.txt", "built in");

        Assert.Equal("built in", Manager.LoadText("greeting"));
        // Has to be checked before the LoadAB call below, which puts the bundle it opens into this
        // list.
        Assert.Empty(Manager.GetAllABList());
        Assert.NotNull(Manager.LoadAB("greeting"));
    }

    /// <summary>
    /// The typed loaders filter by the class of the bundle's first asset and do not convert: a
    /// texture bundle gives no sprite, and a sprite bundle gives no font or scene object. A
    /// mismatch is a null result, not an exception.
    /// </summary>
    [Fact]
    public void TypedLoaders_GiveNull_WhenTheFirstAssetIsOfAnotherClass()
    {
        Packaged(new AssetBundleWriter("tex").Add("tex", AssetKind.Texture, [new AssetData("tex.png", Png)]));
        Packaged(new AssetBundleWriter("icon").Add("icon", AssetKind.Sprite, [new AssetData("icon.png", Png)]));
        PackagedManifest(("tex", []), ("icon", []));

        Assert.Equal(2, Assert.IsType<Texture2D>(Manager.LoadTexture("tex")).Width);
        Assert.Null(Manager.LoadSprite("tex"));
        Assert.Null(Manager.LoadText("tex"));
        Assert.Equal(new Tilehall.Engine.Scene.Rect(0, 0, 2, 1), Manager.LoadSprite("icon")!.Rect);
        Assert.Null(Manager.LoadFont("icon"));
        Assert.Null(Manager.LoadUI("icon"));
    }

    /// <summary>
    /// The cases cover a leading climb, a rooted path, a climb behind a folder name, and a
    /// backslash. For example, "a/../../b" goes down one level and up two, ending beside the bundle
    /// folder. Both the direct open and the cached one must give null.
    /// </summary>
    [Theory]
    [InlineData("../game/Resources/secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("a\\b")]
    public void NamesThatWouldLeaveTheBundleFolders_OpenNothing(string name)
    {
        WriteBuiltin("secret", "not a bundle either");
        Assert.Null(Manager.LoadAssetBundle(name));
        Assert.Null(Manager.LoadAB(name));
    }

    /// <summary>
    /// An empty bundle still opens and is cached, but having no first asset it does not count as an
    /// answer, so the lookup goes on to the built-in file.
    /// </summary>
    [Fact]
    public void ABundleWithoutAssets_SuppliesNothing()
    {
        Packaged(new AssetBundleWriter("empty"));
        PackagedManifest(("empty", []));
        WriteBuiltin("empty.txt", "built in");

        Assert.Equal("built in", Manager.LoadText("empty"));
        Assert.Equal(["empty"], Manager.GetAllABList());
    }
}
