/*
 * Checks how BuiltinResources turns a path and an asset type into a loaded asset. xUnit builds a
 * new instance for each case, so the constructor lays out a fresh temporary game folder and points
 * the static Root at its resources before a test loads anything. Dispose undoes this in reverse.
 * Root belongs to the process rather than the instance, so a test that left it set would change
 * what later tests can load.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Assets;

/// <summary>An asset class of a later subsystem, loaded through a registered loader.</summary>
public sealed class FakeTexture : Asset
{
    public string File = "";
}

public sealed class BuiltinResourcesTests : EngineTest
{
    private readonly TempGameFolder _game = new();

    public BuiltinResourcesTests()
    {
        BuiltinResources.Root = _game.Resources;
        _game.Write("Resources/LuaScripts/engine/LuaCSBridge.lua", "return {}");
        _game.Write("Resources/UI/Main.template.json", """{ "objects": [ { "name": "Main" } ] }""");
        _game.Write("Resources/UI/Main.png", "not really a png");
        // Starts with a byte order mark, which the "Data/conf" case expects to be gone from the
        // loaded text.
        _game.Write("Resources/Data/conf.json", "\uFEFF{\"a\":1}");
        // Lies beside the resources folder, so the refused "../" paths point at a file that does
        // exist.
        _game.Write("secret.txt", "outside the resources");
    }

    public override void Dispose()
    {
        BuiltinResources.Root = null;
        _game.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("LuaScripts/engine/LuaCSBridge.lua", "return {}")]
    [InlineData("LuaScripts/engine/LuaCSBridge", "return {}")]
    [InlineData("Data/conf", "{\"a\":1}")]
    [InlineData("UI/Main", "not really a png")]                 // first sibling by name: Main.png before Main.template.json
    [InlineData("UI/Main.template.json", "{ \"objects\": [ { \"name\": \"Main\" } ] }")]
    public void TextAssets_LoadByExactPathOrWithoutExtension(string path, string expected)
    {
        var text = BuiltinResources.Load<TextAsset>(path);
        Assert.NotNull(text);
        Assert.Equal(expected, text.Text);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("UI/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("UI\\..\\..\\secret.txt")]
    [InlineData("Missing/file")]
    [InlineData("UI/Mai")]                                       // a prefix of a name is not the name
    [InlineData("")]
    public void RefusedOrMissingPaths_GiveNull(string path) =>
        Assert.Null(BuiltinResources.Load<TextAsset>(path));

    [Fact]
    public void AssetKind_ChoosesTheFile_AndRepeatedLoadsShareTheAsset()
    {
        // "UI/Main" matches both a .png and a .template.json. Asking for ObjectTemplate passes
        // over the .png, although it comes first by name and is what a TextAsset load gets.
        var template = BuiltinResources.Load<ObjectTemplate>("UI/Main");
        Assert.NotNull(template);
        Assert.Same(template, BuiltinResources.Load(path: "UI/Main", assetType: typeof(Asset)));   // a specific loader beats text
        Assert.Same(template, BuiltinResources.Load<ObjectTemplate>("UI/Main"));
        Assert.Null(BuiltinResources.Load<ObjectTemplate>("LuaScripts/engine/LuaCSBridge"));
        Assert.Equal("Main", template.Instantiate().Name);
        Assert.Equal("LuaCSBridge", BuiltinResources.Load<TextAsset>("LuaScripts/engine/LuaCSBridge")!.Name);
    }

    [Fact]
    public void RegisteredLoaders_AddAssetKinds()
    {
        // A loader answers null for a file it does not handle, which is why "Data/conf" gives no
        // FakeTexture below. A type that is not an Asset is refused at registration.
        BuiltinResources.RegisterLoader(typeof(FakeTexture), file => file.EndsWith(".png") ? new FakeTexture { File = Path.GetFileName(file) } : null);
        Assert.Equal("Main.png", BuiltinResources.Load<FakeTexture>("UI/Main")!.File);
        Assert.Null(BuiltinResources.Load<FakeTexture>("Data/conf"));
        Assert.Throws<ArgumentException>(() => BuiltinResources.RegisterLoader(typeof(string), _ => null));
    }

    [Fact]
    public void WithoutARoot_NothingLoads()
    {
        // The file is still on disk, so the null can come only from the missing Root.
        BuiltinResources.Root = null;
        Assert.Null(BuiltinResources.Load<TextAsset>("Data/conf.json"));
    }
}
