/*
 * Runs the bundle build command in process against a small game folder in a temporary directory,
 * then checks its exit code, its progress text and the files it leaves. The constructor writes the
 * source assets, List adds the bundle list a test wants, and Run calls the command with the game
 * folder filled in. A good list gives 0 and loadable bundles; a bad one gives 1, a message and no
 * output folder. A malformed command line throws instead, so that test calls Execute directly.
 */
using Tilehall.Desktop.Cli;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Bundles;

namespace Tilehall.Desktop.Tests.Cli;

public sealed class BundlesCommandTests : IDisposable
{
    // A 2x1 RGBA PNG.
    private static readonly byte[] s_png = Convert.FromHexString(
        "89504e470d0a1a0a0000000d4948445200000002000000010806000000f4227f8a0000000e49444154789c63f8cfc000420d000f7a037e77e97f970000000049454e44ae426082");

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case, each theory row included,
    /// gets its own folder and its own progress text.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tilehall-bundles-").FullName;
    private readonly StringWriter _progress = new();

    private string Game => Path.Combine(_root, "game");
    /// <summary>
    /// The default output lies beside the game folder, not in it: for a game at root/game it is
    /// root/game!assets/res.
    /// </summary>
    private string Packaged => Path.Combine(_root, "game!assets", "res");

    /// <summary>
    /// Writes assets that are valid together but no bundles.json, so a test that never calls List
    /// runs without one.
    /// </summary>
    public BundlesCommandTests()
    {
        Write("Bundles/Art/tiles.png", s_png);
        Write("Bundles/Art/tiles.sprites.json", """{ "sprites": [ { "name": "left", "rect": [0, 0, 1, 1] } ] }""");
        Write("Bundles/UI/panel.material.json", """{ "shader": "UI/Default", "textures": { "_MainTex": "tiles" } }""");
        Write("Bundles/UI/Panel.template.json", """{ "objects": [ { "name": "Panel" } ] }""");
        // The sprite is named as sheet/sprite: "left" comes from tiles.sprites.json, and "faces"
        // is the name the good list gives that sheet.
        Write("Bundles/UI/blink.anim.json", """{ "frames": [ { "time": 0, "sprite": "faces/left" } ] }""");
        Write("Bundles/hello.txt", "hello");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces stay literal
    /// JSON.
    /// </summary>
    private void List(string bundles) => Write("Bundles/bundles.json", $$"""{ "bundles": [ {{bundles}} ] }""");

    /// <summary>
    /// ui/panel comes first although it depends on later entries, which shows that the list need
    /// not be in dependency order. The same PNG is packed twice, as the texture "tiles" and as the
    /// sheet "faces"; the material needs the first and the animation the second.
    /// </summary>
    private const string Good = """
        { "name": "ui/panel", "dependencies": ["tiles", "faces"], "assets": [
            { "file": "UI/Panel.template.json", "kind": "Template" },
            { "file": "UI/panel.material.json", "kind": "Material" },
            { "file": "UI/blink.anim.json", "kind": "Animation" } ] },
        { "name": "tiles", "assets": [ { "file": "Art/tiles.png", "kind": "Texture" } ] },
        { "name": "faces", "dependencies": ["tiles"], "assets": [ { "file": "Art/tiles.png", "kind": "SpriteSheet", "name": "faces" } ] },
        { "name": "hello", "assets": [ { "file": "hello.txt", "kind": "Text" } ] }
        """;

    /// <summary>
    /// Extra arguments follow --game. Progress and refusal messages both end up in the same writer.
    /// </summary>
    private int Run(params string[] args) => BundlesCommand.Execute(["bundles", "build", "--game", Game, .. args], _progress);

    [Fact]
    public void Build_WritesEveryBundleAndTheManifest_WhereTheHostLooks_ShowingProgress()
    {
        List(Good);

        Assert.Equal(0, Run());

        // The count is five for four listed bundles because the manifest bundle, res, is built
        // last. Trimming the carriage return lets the comparison hold with Windows line ends too.
        Assert.Equal(["[1/5] ui/panel", "[2/5] tiles", "[3/5] faces", "[4/5] hello", "[5/5] res", $"built 5 bundle(s) into {Packaged}"],
            _progress.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        var panel = AssetBundle.LoadFromFile(Path.Combine(Packaged, "ui", "panel"));
        var res = AssetBundle.LoadFromFile(Path.Combine(Packaged, "res"));
        try
        {
            // Names come from the file name before its first dot and keep their case, so the
            // template "Panel" and the material "panel" live in one bundle.
            Assert.Equal(["Panel", "panel", "blink"], panel.GetAllAssetNames());
            Assert.Equal(["tiles", "faces"], panel.Dependencies);
            var manifest = res.LoadAsset<AssetBundleManifest>(res.GetAllAssetNames()[0])!;
            // tiles is reached both directly and through faces, yet is expected only once.
            Assert.Equal(["tiles", "faces"], manifest.GetAllDependencies("ui/panel"));
            Assert.Equal(["ui/panel", "tiles", "faces", "hello"], manifest.GetAllAssetBundles());
        }
        finally
        {
            // Unloading in the finally block keeps a failed assert from leaving these bundles
            // loaded for the tests that follow.
            panel.Unload(true);
            res.Unload(true);
        }
    }

    [Fact]
    public void Build_WithOut_WritesIntoThatFolder()
    {
        List(Good);
        string output = Path.Combine(_root, "elsewhere");

        Assert.Equal(0, Run("--out", output));

        Assert.True(File.Exists(Path.Combine(output, "hello")));
        Assert.True(File.Exists(Path.Combine(output, "res")));
        // The given folder replaces the default one rather than adding a second copy.
        Assert.False(Directory.Exists(Packaged));
    }

    /// <summary>
    /// Each row pairs the entries of a list with a part of the message expected. A cycle is spelled
    /// out from its first bundle back to itself, so a, b and c in a ring give "a -&gt; b -&gt; c
    /// -&gt; a". Rows that name hello.txt or the panel material rely on the files the constructor
    /// wrote, so the build fails for the stated reason and not for a missing file.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { """{ "name": "a", "dependencies": ["b"] }, { "name": "b", "dependencies": ["c"] }, { "name": "c", "dependencies": ["a"] }""", "dependency cycle: a -> b -> c -> a" },
        { """{ "name": "a", "dependencies": ["a"] }""", "dependency cycle: a -> a" },
        { """{ "name": "a", "assets": [ { "file": "nowhere.png", "kind": "Texture" } ] }""", "bundle 'a': asset file 'nowhere.png' does not exist" },
        { """{ "name": "a", "assets": [ { "file": "hello.txt", "kind": "SpriteSheet" } ] }""", "asset file 'hello.sprites.json' does not exist" },
        { """{ "name": "a", "assets": [ { "file": "../game.json", "kind": "Text" } ] }""", "is outside" },
        { """{ "name": "a", "assets": [ { "file": "hello.txt", "kind": "Texture" } ] }""", "bundle 'a': asset 'hello' (hello.txt) does not decode: hello: not a PNG file" },
        { """{ "name": "a", "assets": [ { "file": "UI/panel.material.json", "kind": "Material" } ] }""", "asset 'panel' refers to Texture 'tiles', found neither in the bundle nor in its dependencies" },
        { """{ "name": "a", "dependencies": ["zz"] }""", "bundle 'a' depends on 'zz', which is not listed" },
        { """{ "name": "UI" }""", "bundle 'UI': bundle names are lower-case" },
        { """{ "name": "../escape" }""", "bundle names are lower-case" },
        { """{ "name": "res" }""", "the manifest bundle's" },
        { """{ "name": "a" }, { "name": "a" }""", "bundle 'a': listed twice" },
        { """{ "name": "a", "assets": [ { "file": "hello.txt", "kind": "Movie" } ] }""", "unknown kind 'Movie'" },
        { """{ "name": "a", "assets": [ { "file": "hello.txt", "kind": "Text" }, { "file": "hello.txt", "kind": "Text" } ] }""", "two assets named 'hello'" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Build_RefusesABadList_WithAClearMessage_AndWritesNothing(string bundles, string message)
    {
        List(bundles);

        Assert.Equal(1, Run());

        Assert.Contains("tilehall: bundles: ", _progress.ToString());
        Assert.Contains(message, _progress.ToString());
        // This holds even for faults found only by reading an asset, such as text listed as a
        // texture, so the checks must finish before the output folder is created.
        Assert.False(Directory.Exists(Packaged));
        Assert.False(Directory.Exists(Path.Combine(_root, "escape")));
    }

    [Fact]
    public void Build_WithoutABundleList_SaysSo()
    {
        Assert.Equal(1, Run());
        Assert.Contains("no " + Path.Combine(Game, "Bundles", "bundles.json"), _progress.ToString());
    }

    /// <summary>
    /// The first value is the whole expected message; the rest become the command line.
    /// </summary>
    [Theory]
    [InlineData("'bundles' needs 'build'", "bundles")]
    [InlineData("'bundles' needs 'build'", "bundles", "make")]
    [InlineData("unknown option '--fast' for 'bundles build'", "bundles", "build", "--fast")]
    [InlineData("--out needs a value", "bundles", "build", "--out")]
    public void Execute_RefusesBadCommandLines(string expected, params string[] args)
    {
        var ex = Assert.Throws<UsageException>(() => BundlesCommand.Execute(args, _progress));
        Assert.Equal(expected, ex.Message);
    }
}
