/*
 * Checks that the default loaders turn files in a game's resource folder into the class asked for.
 * The constructor registers the loaders, fills a temporary folder and makes it the static resource
 * root; the tests then load by path without extension, and `Dispose` undoes the root before
 * deleting the folder.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Assets;

public sealed class AssetLoadersTests : EngineTest
{
    private readonly TempGameFolder _game = new();

    public AssetLoadersTests()
    {
        AssetLoaders.RegisterDefaults();
        Directory.CreateDirectory(Path.Combine(_game.Resources, "UI"));
        File.WriteAllBytes(Path.Combine(_game.Resources, "UI/Icons.png"), BundleFiles.Png);
        // "Icons" has a sheet description beside its image and "Plain" has none, so the tests
        // cover both ways of getting a sprite.
        _game.Write("Resources/UI/Icons.sprites.json", BundleFiles.Sheet);
        File.WriteAllBytes(Path.Combine(_game.Resources, "UI/Plain.png"), BundleFiles.Png);
        _game.Write("Resources/UI/Plain.material.json", """{ "shader": "UI/Default", "textures": { "_MainTex": "UI/Plain" } }""");
        BuiltinResources.Root = _game.Resources;
    }

    public override void Dispose()
    {
        BuiltinResources.Root = null;
        _game.Dispose();
        base.Dispose();
    }

    [Fact]
    public void BuiltinResources_LoadEachClassFromItsFiles()
    {
        var texture = BuiltinResources.Load<Texture>("UI/Plain");
        Assert.IsType<Texture2D>(texture);
        // Without a sheet the sprite covers the whole 13 by 7 image.
        Assert.Equal(new Tilehall.Engine.Scene.Rect(0, 0, 13, 7), BuiltinResources.Load<Sprite>("UI/Plain")!.Rect);
        var material = BuiltinResources.Load<Material>("UI/Plain")!;
        Assert.Same(texture, material.MainTexture);

        var sheet = BuiltinResources.Load<SpriteSheet>("UI/Icons")!;
        Assert.Equal(["a", "b"], sheet.Sprites.Select(s => s.Name));
        // The last part of the path names a sprite inside the sheet "UI/Icons"; an unknown sprite
        // gives null.
        Assert.Same(sheet.GetSprite("b"), BuiltinResources.Load<Sprite>("UI/Icons/b"));
        Assert.Null(BuiltinResources.Load<Sprite>("UI/Icons/zzz"));
        Assert.Null(BuiltinResources.Load<AudioClip>("UI/Plain"));
    }

    [Fact]
    public void BuiltinResources_OfADamagedImage_ThrowsNamingIt()
    {
        // Written after the root was set, so the file has to be found at load time.
        _game.Write("Resources/UI/Broken.png", "not an image");
        var ex = Assert.Throws<ImageDecodeException>(() => BuiltinResources.Load<Texture2D>("UI/Broken"));
        Assert.Contains("Broken: not a PNG file", ex.Message);
    }
}
