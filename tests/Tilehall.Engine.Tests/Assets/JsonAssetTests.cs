/*
 * Feeds small in-memory files to AssetDecoder and checks the decoded asset or the wording of the
 * error. The same rules are then tested on clips and controllers built directly in code, whose
 * messages must match those for files. Most decoding cases use a resolver that finds nothing, so
 * they depend on no other asset. Further tests cover sprite rectangles, the choice of an animation
 * frame by time, and the recognition of font data.
 */
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Assets;

// Decoding errors of the JSON asset kinds name the file and the line.
public class JsonAssetTests
{
    /// <summary>
    /// Finds no asset under any name. The cases below must therefore fail for the stated reason,
    /// not because of a reference that resolved to something unexpected.
    /// </summary>
    private static readonly IAssetResolver s_nothing = new NoAssets();

    // The state behaviours that controller files name are classes of this assembly.
    public JsonAssetTests() => TypeResolver.RegisterGameAssembly(typeof(JsonAssetTests).Assembly);

    /// <summary>
    /// Each row gives a kind, a file and a part of the expected message. Rows with "x:2:" hold a
    /// line break, so they show that the reported line is that of the faulty value: the event at 2
    /// s stands on the second line of its file, outside a clip of 1 s. The name '*' is refused as
    /// taken even when just one state bears it. A null message marks the row that must decode, an
    /// empty text file.
    /// </summary>
    [Theory]
    [InlineData(AssetKind.Material, """{ "color": "#fff" }""", "\"shader\" is required")]
    [InlineData(AssetKind.Material, "{ \"shader\": \"s\",\n \"color\": \"#12345\" }", "x:2: colour '#12345'")]
    [InlineData(AssetKind.Material, """{ "shader": "s", "floats": { "a": "1" } }""", "float \"a\" must be a number")]
    [InlineData(AssetKind.Material, """{ "shader": "s", "textures": { "a": 3 } }""", "must name an asset")]
    [InlineData(AssetKind.Animation, """{ "frames": [ { "time": -1, "sprite": "x" } ] }""", "\"time\" must not be negative")]
    [InlineData(AssetKind.Animation, """{ "events": [ { "time": 1 } ] }""", "\"function\" is required")]
    [InlineData(AssetKind.Animation, """{ "loop": 1 }""", "\"loop\" must be true or false")]
    [InlineData(AssetKind.Animation, """{ "length": -1 }""", "x:1: the clip's length must be from 0 to 86400 seconds, not -1")]
    [InlineData(AssetKind.Animation, "{ \"length\": 1,\n  \"events\": [ { \"time\": 2, \"function\": \"End\" } ] }", "x:2: event 'End' at 2 s lies outside the clip (0 to 1 s)")]
    [InlineData(AssetKind.Animation, """{ "length": 1, "speed": 2 }""", "unknown key \"speed\"")]
    [InlineData(AssetKind.Controller, """{ "states": [] }""", "at least one state")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "state name 'A' is taken")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "*" } ] }""", "state name '*' is taken")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A" } ], "transitions": [ { "to": "B", "trigger": "t" } ] }""", "a transition goes to 'B', which is no state")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A" } ], "transitions": [ { "from": "C", "to": "A", "trigger": "t" } ] }""", "a transition leaves 'C', which is no state")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A" } ], "transitions": [ { "to": "A" } ] }""", "the transition to 'A' needs a \"trigger\" or an \"exitTime\"")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "exitTime": -1 } ] }""", "the transition to 'A' has an exit time of -1")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A" } ], "defaultState": "Z" }""", "the default state 'Z' is no state")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A", "behaviours": [ { "type": "EventRecorder" } ] } ] }""", "x:1: 'EventRecorder' is no state machine behaviour class that can be made")]
    [InlineData(AssetKind.Controller, """{ "states": [ { "name": "A", "behaviours": [ { "type": "StateRecorder", "fields": { "colour": 1 } } ] } ] }""", "x:1: unknown field 'colour' of StateRecorder")]
    [InlineData(AssetKind.Controller, "{ \"states\": [ { \"name\": \"A\", \"behaviours\": [\n { \"type\": \"StateRecorder\", \"fields\": { \"tag\": 1 } } ] } ] }", "x:2: StateRecorder.tag: expects a string, found a number")]
    [InlineData(AssetKind.Text, "", null)]
    [InlineData(AssetKind.Material, "[1, 2]", "expected a JSON object")]
    [InlineData(AssetKind.Material, "{ \"shader\": ", "bad JSON")]
    public void Decode_OfABadFile_SaysWhatAndWhere(AssetKind kind, string json, string? message)
    {
        var files = new[] { new AssetData("x.json", Encoding.UTF8.GetBytes(json)) };
        if (message is null)
        {
            Assert.IsType<TextAsset>(AssetDecoder.Decode(kind, "x", files, s_nothing));
            return;
        }
        // Assert.Throws accepts this exact exception type only, so a JSON or argument exception
        // that escaped the decoder unwrapped would fail the test.
        var ex = Assert.Throws<AssetDecodeException>(() => AssetDecoder.Decode(kind, "x", files, s_nothing));
        Assert.Contains(message, ex.Message);
        Assert.StartsWith("x", ex.Message);
    }

    /// <summary>
    /// The texture is 13 pixels wide and 7 high. The first sprite starts at x = 10 and is 4 wide,
    /// so it would end at 14. In the second, borders of 3 and 3 need 6 pixels where the sprite has
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": [ { "name": "a", "rect": [10, 0, 4, 4] } ] }""", "is not inside the 13x7 texture")]
    [InlineData("""{ "sprites": [ { "name": "a", "rect": [0, 0, 4, 4], "border": [3, 0, 3, 0] } ] }""", "do not fit")]
    [InlineData("""{ "sprites": [ { "name": "a/b", "rect": [0, 0, 1, 1] } ] }""", "holds a '/'")]
    [InlineData("""{ "sprites": [ { "name": "a" } ] }""", "\"rect\" is required")]
    public void SpriteSheet_RefusesSpritesOutsideTheTexture(string sidecar, string message)
    {
        // A sheet is decoded from two files together: the image supplies the size that the
        // rectangles in the JSON sidecar are checked against.
        var files = new[] { new AssetData("s.png", BundleFiles.Png), new AssetData("s.sprites.json", Encoding.UTF8.GetBytes(sidecar)) };
        var ex = Assert.Throws<AssetDecodeException>(() => AssetDecoder.Decode(AssetKind.SpriteSheet, "s", files, s_nothing));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// A frame holds from its own time, inclusive, until the next one starts: 0.49 still shows "a"
    /// and 0.5 already shows "b". In the looping clip of 1 s, 1.2 wraps to 0.2 and shows "a" again.
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(0.49f, "a")]
    [InlineData(0.5f, "b")]
    [InlineData(1.2f, "a")]       // looped
    public void AnimationClip_SpriteAt_FollowsTheFrames(float time, string sprite)
    {
        var texture = new Texture2D(2, 2);
        var a = Sprite.Whole(texture, "a");
        var b = Sprite.Whole(texture, "b");
        // The frames are passed in the wrong order on purpose of the lookup: it has to go by their
        // times, not by their place in the list.
        var clip = new AnimationClip(1f, loop: true, [new SpriteFrame(0.5f, b), new SpriteFrame(0f, a)]);
        Assert.Equal(sprite, clip.SpriteAt(time)!.Name);
    }

    /// <summary>
    /// Each row is a function because the constructor itself throws. Building the object here would
    /// fail while the rows are being gathered, before any assertion could catch it. The wording is
    /// that of the file cases without the "x:1: " in front. Doubling MaxLength gives 172800, so the
    /// limit is 86400 seconds.
    /// </summary>
    public static TheoryData<Func<object>, string> BadAnimationsBuiltInCode => new()
    {
        { () => new AnimationClip(AnimationClip.MaxLength * 2, false), "the clip's length must be from 0 to 86400 seconds, not 172800" },
        { () => new AnimationClip(1f, false, events: [new AnimationEvent(1.5f, "End")]), "event 'End' at 1.5 s lies outside the clip (0 to 1 s)" },
        { () => new AnimationClip(1f, false, events: [new AnimationEvent(0f, "")]), "an event needs a function name" },
        { () => new AnimatorController([]), "a controller needs at least one state" },
        { () => new AnimatorController([new AnimatorState("A"), new AnimatorState("A")]), "state name 'A' is taken" },
        { () => new AnimatorController([new AnimatorState("A")], [new AnimatorTransition(null, "B", "t")]), "a transition goes to 'B', which is no state" },
        { () => new AnimatorController([new AnimatorState("A")], [new AnimatorTransition("A", "A")]), "the transition to 'A' needs a \"trigger\" or an \"exitTime\"" },
        { () => new AnimatorController([new AnimatorState("A")], defaultState: "Z"), "the default state 'Z' is no state" },
    };

    [Theory, MemberData(nameof(BadAnimationsBuiltInCode))]
    public void ClipsAndControllers_BuiltInCode_AreRefusedWithTheWordingOfTheirFiles(Func<object> make, string problem)
    {
        // ThrowsAny also admits subclasses such as ArgumentOutOfRangeException. Only the start of
        // the message is compared, since ArgumentException appends the parameter's name to its
        // message when it has one.
        var ex = Assert.ThrowsAny<ArgumentException>(make);
        Assert.StartsWith(problem, ex.Message);
    }

    [Fact]
    public void Font_RefusesBytesThatAreNoFont()
    {
        var ex = Assert.Throws<AssetDecodeException>(() => AssetDecoder.FontOf("hello, world!"u8.ToArray(), "f"));
        Assert.Contains("not a TrueType or OpenType font", ex.Message);
        // Four leading bytes and twelve zeros already pass as a font, so this check does not ask
        // for usable tables. All 4 + 12 = 16 bytes are kept in TrueTypeData.
        Assert.Equal(16, AssetDecoder.FontOf([0, 1, 0, 0, .. new byte[12]], "f").TrueTypeData!.Length);
    }

    private sealed class NoAssets : IAssetResolver
    {
        public Asset? Resolve(string name, Type assetType) => null;
    }
}
