/*
 * Checks asset bundles from writing to unloading: listing and loading assets, references between
 * bundles, unloading, and refusal of damaged data. Bundles come from `BundleFiles`, from
 * `AssetBundleWriter`, or from zip archives put together by hand when the writer would not produce
 * the fault. Loaded bundles are registered by name in static state, so each test must leave none
 * behind, which `Dispose` sees to. Some faults show when a bundle is opened, others only when the
 * asset concerned is loaded.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTest
{
    public AssetBundleTests()
    {
        // Templates name component classes, and `AssetHolder` lives in this test assembly, so the
        // resolver must know the assembly before a panel is instantiated.
        TypeResolver.RegisterGameAssembly(typeof(AssetHolder).Assembly);
        // The root is static too; clearing it keeps a resource folder from taking part in these
        // tests.
        BuiltinResources.Root = null;
    }

    public override void Dispose()
    {
        // A bundle left loaded would make the next test that opens the same name fail with
        // "already loaded".
        AssetBundle.UnloadAllAssetBundles(false);
        base.Dispose();
    }

    [Fact]
    public void RoundTrip_ListsAssetsInOrder_AndLoadsEachAsItsClass()
    {
        // "ui" is opened before the "base" it depends on. That works because references are looked
        // up when an asset is loaded, not when its bundle is opened.
        var bundle = AssetBundle.LoadFromMemory(BundleFiles.Ui().ToArray());
        using var baseFile = new TempFile(BundleFiles.Base().ToArray());
        var deps = AssetBundle.LoadFromFile(baseFile.Path);

        Assert.Equal(["Panel", "panel-mat", "blink", "face"], bundle.GetAllAssetNames());
        Assert.Equal(["tiles", "icons", "readme"], deps.GetAllAssetNames());
        Assert.Equal(("ui", "base"), (bundle.Name, deps.Name));
        Assert.Equal(["base"], bundle.Dependencies);

        var tiles = deps.LoadAsset<Texture2D>("tiles")!;
        Assert.Equal((13, 7), (tiles.Width, tiles.Height));
        // Asking by a base class gives the same cached object. A class that does not fit, or an
        // unknown name, gives null instead of an exception.
        Assert.Same(tiles, deps.LoadAsset<Texture>("tiles"));
        Assert.Null(deps.LoadAsset<AudioClip>("tiles"));
        Assert.Null(deps.LoadAsset("missing"));
        Assert.Equal("hello bundles", deps.LoadAsset<TextAsset>("readme")!.Text);

        var mat = bundle.LoadAsset<Material>("panel-mat")!;
        Assert.Equal(("UI/Default", new Color32(255, 0, 0, 128), 0.25f), (mat.ShaderName, mat.Color, mat.GetFloat("_Cutoff")));
        // The material is in "ui" and its texture in "base"; being the same object shows that the
        // reference shares the loaded asset instead of decoding it again.
        Assert.Same(tiles, mat.MainTexture);

        var sheet = deps.LoadAsset<SpriteSheet>("icons")!;
        var clip = bundle.LoadAsset<AnimationClip>("blink")!;
        Assert.Same(sheet.GetSprite("a"), clip.SpriteAt(0.2f));
        Assert.Same(sheet.GetSprite("b"), clip.SpriteAt(1.7f));
        Assert.Equal(new AnimationEvent(0.5f, "OnBlink", IntParameter: 3), Assert.Single(clip.Events));

        var face = bundle.LoadAsset<AnimatorController>("face")!;
        // The controller's state holds the very clip loaded by name above, so references within
        // one bundle share objects too.
        Assert.Same(clip, face.DefaultState.Clip);
        Assert.Equal(["Win", "Idle"], face.TransitionsFrom("Idle").Select(t => t.To));
    }

    [Fact]
    public void Template_FindsAssetsOfItsBundleAndOfLoadedDependencies()
    {
        var baseBundle = AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());
        var ui = AssetBundle.LoadFromMemory(BundleFiles.Ui().ToArray());

        // Both bundles are open by now, so the holder's fields can be filled from either one.
        var panel = ui.LoadAsset<ObjectTemplate>("Panel")!.Instantiate();

        var holder = panel.GetComponent<AssetHolder>()!;
        Assert.Same(baseBundle.LoadAsset("tiles"), holder.Texture);
        Assert.Same(baseBundle.LoadAsset<SpriteSheet>("icons")!.GetSprite("b"), holder.Sprite);
        Assert.Same(ui.LoadAsset("panel-mat"), holder.Material);
        // The border comes from the sprite sheet's description and has to survive the trip through
        // the bundle.
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), holder.Sprite!.Border);
    }

    [Fact]
    public void Template_WithItsDependencyNotLoaded_LeavesTheFieldEmpty_AndWarns()
    {
        // Only "ui" is opened. A missing dependency must not stop the template from being
        // instantiated; it costs the one field and leaves a warning naming the asset.
        var ui = AssetBundle.LoadFromMemory(BundleFiles.Ui().ToArray());

        var holder = ui.LoadAsset<ObjectTemplate>("Panel")!.Instantiate().GetComponent<AssetHolder>()!;

        Assert.Null(holder.Texture);
        Assert.Contains(LogLines, l => l.StartsWith("Warning:") && l.Contains("'tiles'"));
    }

    /// <summary>
    /// With false, the bundle closes but assets already handed out stay alive; with true they are
    /// destroyed, including the sprites and the texture that belong to a sheet.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_ClosesTheBundle_AndDestroysLoadedAssetsOnlyWhenAsked(bool unloadAll)
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());
        var tiles = bundle.LoadAsset<Texture2D>("tiles")!;
        var sheet = bundle.LoadAsset<SpriteSheet>("icons")!;

        bundle.Unload(unloadAll);

        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(unloadAll, tiles.IsDestroyed);
        Assert.Equal(unloadAll, sheet.IsDestroyed);
        Assert.Equal(unloadAll, sheet.GetSprite("a")!.IsDestroyed);
        Assert.Equal(unloadAll, sheet.Texture.IsDestroyed);
        // "readme" was not loaded before the unload, so nothing cached could answer here.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("readme"));
        bundle.Unload(true);                                        // a second unload changes nothing
        AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());  // the name is free again
    }

    [Fact]
    public void LoadFromFile_KeepsTheFileOpenUntilUnloaded()
    {
        using var file = new TempFile(BundleFiles.Base().ToArray());
        var bundle = AssetBundle.LoadFromFile(file.Path);
        Assert.Equal("hello bundles", bundle.LoadAsset<TextAsset>("readme")!.Text);
        bundle.Unload(false);
        // On Windows a file held open can refuse deletion, so this must come after `Unload`. The
        // later delete by `TempFile` does no harm, since `File.Delete` accepts a missing file.
        File.Delete(file.Path);
    }

    [Fact]
    public void OpeningABundleWhoseNameIsLoaded_IsRefused()
    {
        AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray());
        // The clash is found by the bundle's name, not by object or path: these are two separate
        // arrays with the same content.
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(BundleFiles.Base().ToArray()));
        Assert.Contains("'base' is already loaded", ex.Message);
    }

    [Fact]
    public void AnAssetThatDoesNotDecode_Throws_AndTheOthersStillLoad()
    {
        var bytes = new AssetBundleWriter("broken")
            .Add("bad", AssetKind.Texture, [BundleFiles.File("bad.png", "not a png")])
            .Add("good", AssetKind.Text, [BundleFiles.File("good.txt", "fine")])
            .ToArray();
        // Opening succeeds although "bad" holds no image, because assets are decoded only when
        // asked for.
        var bundle = AssetBundle.LoadFromMemory(bytes);

        var ex = Assert.Throws<ImageDecodeException>(() => bundle.LoadAsset("bad"));
        Assert.Contains("bad: not a PNG", ex.Message);
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("good")!.Text);
    }

    [Fact]
    public void AnAssetNamingItself_GetsNothing_InsteadOfLooping()
    {
        // The material "m" names "m" as its own texture. Loading must notice that "m" is already
        // in progress and leave the texture null, or it would recurse without end.
        var bytes = new AssetBundleWriter("loop")
            .Add("m", AssetKind.Material, [BundleFiles.File("m.material.json", """{ "shader": "s", "textures": { "_MainTex": "m" } }""")])
            .ToArray();
        var m = AssetBundle.LoadFromMemory(bytes).LoadAsset<Material>("m")!;
        Assert.Null(m.MainTexture);
    }

    /// <summary>
    /// Each row has one fault and a fragment of the message it must give. Where the fault is in the
    /// asset list, the data entry "x" is present, so that a missing entry cannot be what is
    /// reported. The numeric kind is there because `Enum.TryParse` alone would accept "1".
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedBundles()
    {
        // Cutting 30 bytes off the end removes the 22-byte end record and 8 bytes of the directory
        // before it.
        var good = BundleFiles.Base().ToArray();
        return new()
        {
            { "random bytes", Encoding.ASCII.GetBytes("this is not a zip archive at all"), "not a readable zip" },
            { "empty", [], "not a readable zip" },
            { "truncated", good[..(good.Length - 30)], "not a readable zip" },
            { "zip without asset list", Zip(("hello.txt", "hi")), "no tilehall-bundle.json" },
            { "asset list not JSON", Zip((AssetBundle.AssetListEntry, "{ nope")), "bad JSON" },
            { "missing data", Zip((AssetBundle.AssetListEntry, List("""{ "name": "t", "kind": "Text", "data": ["data/0/t.txt"] }"""))), "data entry 'data/0/t.txt' is missing" },
            { "unknown kind", Zip((AssetBundle.AssetListEntry, List("""{ "name": "t", "kind": "Movie", "data": ["x"] }""")), ("x", "")), "unknown kind 'Movie'" },
            { "numeric kind", Zip((AssetBundle.AssetListEntry, List("""{ "name": "t", "kind": "1", "data": ["x"] }""")), ("x", "")), "unknown kind '1'" },
            { "wrong data count", Zip((AssetBundle.AssetListEntry, List("""{ "name": "t", "kind": "SpriteSheet", "data": ["x"] }""")), ("x", "")), "2 data entries, not 1" },
            { "duplicate names", Zip((AssetBundle.AssetListEntry, List("""{ "name": "t", "kind": "Text", "data": ["x"] }, { "name": "t", "kind": "Text", "data": ["x"] }""")), ("x", "")), "two assets named 't'" },
            { "newer format", Zip((AssetBundle.AssetListEntry, """{ "format": 2, "name": "b", "assets": [] }""")), "format 2 is not supported" },
            { "no name", Zip((AssetBundle.AssetListEntry, """{ "format": 1, "assets": [] }""")), "\"name\" is required" },
            // Found by the fuzzer (issue 13): the archive opens, and reads its directory only when asked for an entry.
            { "end record miscounting the entries", EndRecordCounting(good, 1), "not a readable zip" },
        };
    }

    // The end-of-central-directory record (the last 22 bytes without a comment) holds the entry counts at 8 and 10.
    private static byte[] EndRecordCounting(byte[] zip, ushort entries)
    {
        // Works on a copy, because the same array also feeds the truncated row.
        var damaged = (byte[])zip.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(damaged.AsSpan(damaged.Length - 22 + 8), entries);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(damaged.AsSpan(damaged.Length - 22 + 10), entries);
        return damaged;
    }

    [Theory, MemberData(nameof(DamagedBundles))]
    public void LoadFromMemory_RefusesADamagedBundle_WithAClearMessage(string what, byte[] bytes, string message)
    {
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(message, ex.Message);
        // A bundle that fails to open must not stay registered, or its name would be blocked.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The label only tells the rows apart in test output; this gives the parameter a use.
        Assert.NotNull(what);
    }

    [Fact]
    public void EveryProperPrefixOfABundle_IsRefused()
    {
        var good = BundleFiles.Base().ToArray();
        // Tries lengths 0, 7, 14 and so on below the full length. A zip is found through the
        // record at its end, which each of these cuts damages or removes.
        for (int n = 0; n < good.Length; n += 7)
            Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(good[..n]));
    }

    [Fact]
    public void AnEntryClaimingAHugeSize_IsRefusedBeforeItIsRead()
    {
        var bytes = new AssetBundleWriter("bomb").Add("t", AssetKind.Text, [BundleFiles.File("t.txt", "small")]).ToArray();
        // Claims 2,147,418,112 bytes for an entry that holds five. The bundle still opens, and the
        // refusal comes when the asset is loaded.
        PatchUncompressedSize(bytes, "data/0/t.txt", 0x7FFF_0000);
        var bundle = AssetBundle.LoadFromMemory(bytes);
        var ex = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset("t"));
        Assert.Contains("data/0/t.txt", ex.Message);
    }

    [Fact]
    public void LoadFromFile_OfAMissingFile_SaysSo()
    {
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile("/nonexistent/bundle"));
        Assert.Contains("/nonexistent/bundle cannot be opened", ex.Message);
    }

    [Fact]
    public void Writer_GivesTheSameBytesForTheSameInput()
    {
        // Two separate builds are compared byte for byte, so entry order and any stored times must
        // come out equal.
        Assert.Equal(BundleFiles.Ui().ToArray(), BundleFiles.Ui().ToArray());
    }

    /// <summary>
    /// With `$$`, single braces are literal JSON and only the doubled ones insert text. The
    /// argument is zero or more asset objects separated by commas.
    /// </summary>
    private static string List(string assets) => $$"""{ "format": 1, "name": "b", "assets": [ {{assets}} ] }""";

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory when disposed, so this inner block must end before
        // `ToArray`; `leaveOpen` keeps the buffer usable afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // Closed on each pass, since an archive being created allows only one open entry
                // at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return buffer.ToArray();
    }

    // Sets the uncompressed size of an entry in both its local header and the central directory.
    private static void PatchUncompressedSize(byte[] zip, string entry, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        // Looks for the header signatures at each offset instead of parsing the archive. The bound
        // leaves room for the 46 fixed bytes of a directory header.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // A local header has its size at 22 and its name at 30; a directory header has them at
            // 24 and 46. Comparing the name keeps other entries unchanged.
            if (sig == 0x04034b50 && zip.AsSpan(i + 30, name.Length).SequenceEqual(name)) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && zip.AsSpan(i + 46, name.Length).SequenceEqual(name)) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }
    }

    private sealed class TempFile : IDisposable
    {
        public TempFile(byte[] bytes)
        {
            // The full name is needed because the property `Path` hides the class here. The call
            // also creates the file, which is then overwritten.
            Path = System.IO.Path.GetTempFileName();
            File.WriteAllBytes(Path, bytes);
        }

        public string Path { get; }

        public void Dispose() => File.Delete(Path);
    }
}
