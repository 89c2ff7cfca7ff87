/*
 * Checks the way from scene or template JSON to live objects: values are converted into component
 * fields, references are resolved by path, objects are woken, and faulty input is refused with its
 * exact place. Tests of valid content build from a string through Build and read the result back
 * from the Authored and Recorder fixtures, while tests of bad or missing scene files go through
 * SceneLoader and a temporary game folder. The constructor points static engine state at that
 * folder, and Dispose has to undo this so that no later test looks for its files there.
 */
using System.Numerics;
using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Scenes;

public sealed class SceneFileTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of BadFiles also
    /// works in a folder of its own.
    /// </summary>
    private readonly TempGameFolder _game = new();

    public SceneFileTests()
    {
        // Has to come before a build: the JSON names classes such as Authored and Recorder by
        // short name, and these live in the test assembly, not in the engine.
        TypeResolver.RegisterGameAssembly(typeof(SceneFileTests).Assembly);
        BuiltinResources.Root = _game.Resources;
        SceneLoader.GameFolder = _game.Root;
    }

    public override void Dispose()
    {
        // Both properties are static and outlive this instance, so they are cleared before the
        // folder they point to is disposed.
        BuiltinResources.Root = null;
        SceneLoader.GameFolder = null;
        _game.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds the text as a template rather than a scene, so no file and no frame is needed and the
    /// roots come back at once in file order. The second argument is the file name that messages
    /// show, as in the test.template.json:1 prefix of the missing asset warning.
    /// </summary>
    private static IReadOnlyList<SceneObject> Build(string json) =>
        ObjectTemplate.FromJson(Encoding.UTF8.GetBytes(json), "test.template.json").InstantiateAll();

    private static string OneComponent(string fields) =>
        $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Authored", "fields": {{fields}} } ] } ] }""";

    [Fact]
    public void Values_OfEverySupportedShape_ReachTheFields()
    {
        _game.Write("Resources/Texts/hello.txt", "hi there");
        // Mixes the accepted spellings: a vector is an array or an object with named parts, and
        // enum values and nested field names may differ in case from the C# names (dots, rank). A
        // refers to B, which comes later in the file, so a reference can only be resolved once the
        // objects after it exist.
        var roots = Build("""
        { "objects": [
          { "name": "A", "components": [ { "type": "Authored", "fields": {
              "Title": "main", "Count": 3, "Speed": 1.5, "Ratio": 0.25, "Flag": true, "Big": 9007199254740993,
              "Suit": "dots", "Maybe": null, "Offset": [1, 2], "Place": { "x": 1, "y": 2, "z": 3 },
              "Numbers": [1, 2, 3], "Words": ["a", "b"],
              "Info": { "Label": "east", "Rank": 2, "Target": { "ref": "B" } },
              "Infos": [ { "rank": 1 }, { "rank": 2 } ],
              "Slot": { "Offset": { "x": 5, "y": 6 }, "Owner": { "ref": "B/C" } },
              "_secret": "s",
              "Text": { "asset": "Texts/hello", "kind": "TextAsset" },
              "AnyAsset": { "asset": "Texts/hello.txt" } } } ] },
          { "name": "B", "children": [ { "name": "C", "components": [ { "type": "Recorder" } ] } ] } ] }
        """);
        var a = roots[0].GetComponent<Authored>()!;
        // Big is 2^53 + 1, the first whole number a double cannot hold. Read by way of a double it
        // would come out as 9007199254740992 and fail here.
        Assert.Equal(("main", 3, 1.5f, 0.25, true, 9007199254740993L, Suit.Dots, (int?)null), (a.Title, a.Count, a.Speed, a.Ratio, a.Flag, a.Big, a.Suit, a.Maybe));
        Assert.Equal(new Vector2(1, 2), a.Offset);
        Assert.Equal(new Vector3(1, 2, 3), a.Place);
        Assert.Equal([1, 2, 3], a.Numbers);
        Assert.Equal(["a", "b"], a.Words);
        Assert.Equal(("east", 2), (a.Info!.Label, a.Info.Rank));
        Assert.Same(roots[1], a.Info.Target);
        Assert.Equal([1, 2], a.Infos.Select(i => i.Rank));
        Assert.Equal(new Vector2(5, 6), a.Slot.Offset);
        // The path B/C names an object, but Owner receives the Recorder on it, because the type of
        // the field decides what is taken from the object.
        Assert.Same(roots[1].FindChild("C")!.GetComponent<Recorder>(), a.Slot.Owner);
        Assert.Equal("s", a.Secret);
        Assert.Equal("hi there", a.Text!.Text);
        // One entry gives the path without extension but with a kind, the other with the extension
        // and no kind. Both must lead to the same loaded instance, not to two copies.
        Assert.Same(a.Text, a.AnyAsset);
    }

    [Fact]
    public void References_NameObjectsAndComponentsByPathFromTheFileRoots()
    {
        // Without a # the type of the field picks what a path yields: the object for Other, its
        // transform for OtherTransform, a fitting component for Peer. A name after the # picks the
        // component instead and may be an interface, so IMarker finds the MarkedBehaviour on Game.
        var roots = Build("""
        { "objects": [
          { "name": "TSR", "children": [
            { "name": "Game", "components": [ { "type": "Recorder" }, { "type": "MarkedBehaviour" } ] } ] },
          { "name": "A", "components": [ { "type": "Authored", "fields": {
              "Other": { "ref": "TSR/Game" },
              "OtherRecorder": { "ref": "TSR/Game#Recorder" },
              "Marker": { "ref": "TSR/Game#IMarker" },
              "OtherTransform": { "ref": "TSR" },
              "Peer": { "ref": "A" } } } ] } ] }
        """);
        var game = roots[0].FindChild("Game")!;
        var a = roots[1].GetComponent<Authored>()!;
        Assert.Same(game, a.Other);
        Assert.Same(game.GetComponent<Recorder>(), a.OtherRecorder);
        Assert.Same(game.GetComponent<MarkedBehaviour>(), a.Marker);
        Assert.Same(roots[0].Transform, a.OtherTransform);
        Assert.Same(a, a.Peer);
    }

    [Fact]
    public void Objects_WakeInFileOrder_AfterAllFieldsAreSet_AndStartInTheNextFrame()
    {
        Build("""
        { "objects": [
          { "name": "first", "components": [ { "type": "Authored", "fields": { "Title": "one", "Other": { "ref": "second" } } } ],
            "children": [ { "name": "child", "components": [ { "type": "Recorder" } ] } ] },
          { "name": "second", "components": [ { "type": "Authored", "fields": { "Title": "two" } }, { "type": "Recorder", "enabled": false } ] },
          { "name": "off", "active": false, "components": [ { "type": "Recorder" } ] } ] }
        """);
        // Authored logs its fields from Awake, so "other=second" proves that references are set
        // before the first Awake, even to an object further down the file. A child wakes before
        // the next root. The disabled Recorder on second gets Awake but no OnEnable, and the
        // inactive object gets neither.
        Assert.Equal(["first.Awake title=one other=second", "child.Awake", "child.OnEnable", "second.Awake title=two other=null", "second.Awake"], CallLog.Take());
        Loop.Tick(0.1f);
        // Take has emptied the log, so this holds the calls of the tick alone. The disabled and
        // the inactive Recorder do not start.
        Assert.Equal(["child.Start"], CallLog.Take());
        Assert.False(SceneObject.Find("second")!.Components.OfType<Recorder>().Single().Enabled);
    }

    [Fact]
    public void LayoutRectEntry_ConfiguresTheObjectsTransform()
    {
        var roots = Build("""
        { "objects": [ { "name": "panel", "components": [
            { "type": "LayoutRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": { "x": -10, "y": -20 }, "pivot": [0, 1] } } ] },
          { "name": "plain", "components": [ { "type": "Transform", "fields": { "localPosition": [1, 2, 3], "localScale": [2, 2, 1] } } ] } ] }
        """);
        var rect = Assert.IsType<LayoutRect>(roots[0].Transform);
        // One component in all shows that the LayoutRect took the place of the default transform
        // and was not added beside it.
        Assert.Single(roots[0].Components);
        Assert.Equal(new Vector2(1, 1), rect.AnchorMax);
        Assert.Equal(new Vector2(-10, -20), rect.SizeDelta);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.Equal(new Vector3(1, 2, 3), roots[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), roots[1].Transform.LocalScale);
    }

    /// <summary>
    /// Pairs each faulty text with the place where the fault must be reported. Object path and
    /// member are null when the fault is in the file's structure and not in a component. The member
    /// runs from class to field to index, as in Authored.Numbers[1]. Lines count from 1:
    /// NoSuchClass stands after two line breaks, so 3 is expected.
    /// </summary>
    public static TheoryData<string, string?, string?, int?, string> BadFiles => new()
    {
        // json, object path, member, line, problem (start of it)
        { "{ \"objects\": [ { \"name\": \"A\", }\n ", null, null, 2, "bad JSON" },
        { "[1]", null, null, 1, "the file must hold a JSON object" },
        { "{ \"objects\": [], \"extra\": 1 }", null, null, 1, "unknown key \"extra\"" },
        { "{ \"objects\": [ { \"active\": true } ] }", null, null, 1, "an object needs a \"name\"" },
        { "{ \"objects\": [ { \"name\": \"A\", \"children\": [\n { \"name\": \"B\", \"components\": [\n { \"type\": \"NoSuchClass\" } ] } ] } ] }", "A/B", "NoSuchClass", 3, "unknown class 'NoSuchClass'" },
        { "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"NotAComponent\" } ] } ] }", "A", "NotAComponent", 1, "'NotAComponent' is not a component class" },
        { OneComponent("{\n \"Nope\": 1 }"), "A", "Authored.Nope", 2, "unknown field 'Nope' of Authored" },
        { OneComponent("{ \"_notAuthored\": \"x\" }"), "A", "Authored._notAuthored", 1, "unknown field" },
        { OneComponent("{ \"ReadOnlyField\": 1 }"), "A", "Authored.ReadOnlyField", 1, "unknown field" },
        { OneComponent("{\n\n \"Count\": \"three\" }"), "A", "Authored.Count", 3, "expects a number (Int32), found a string" },
        { OneComponent("{ \"Count\": 2.5 }"), "A", "Authored.Count", 1, "2.5 is not a valid Int32" },
        { OneComponent("{ \"Count\": 99999999999 }"), "A", "Authored.Count", 1, "99999999999 is not a valid Int32" },
        { OneComponent("{ \"Flag\": 1 }"), "A", "Authored.Flag", 1, "expects a boolean, found a number" },
        { OneComponent("{ \"Suit\": \"clubs\" }"), "A", "Authored.Suit", 1, "'clubs' is not a Suit value" },
        { OneComponent("{ \"Offset\": [1] }"), "A", "Authored.Offset", 1, "expects 2 numbers" },
        { OneComponent("{ \"Numbers\": [1, \"x\"] }"), "A", "Authored.Numbers[1]", 1, "expects a number" },
        { OneComponent("{ \"Info\": { \"Colour\": 1 } }"), "A", "Authored.Info.Colour", 1, "unknown field 'Colour' of TileInfo" },
        { OneComponent("{ \"Other\": \"B\" }"), "A", "Authored.Other", 1, "expects {\"ref\": path}" },
        { OneComponent("{ \"Other\": { \"ref\": \"Missing/Child\" } }"), "A", "Authored.Other", 1, "reference 'Missing/Child': no object at 'Missing/Child'" },
        { OneComponent("{ \"OtherRecorder\": { \"ref\": \"A\" } }"), "A", "Authored.OtherRecorder", 1, "reference 'A': 'A' has no Recorder" },
        { OneComponent("{ \"OtherRecorder\": { \"ref\": \"A#Nope\" } }"), "A", "Authored.OtherRecorder", 1, "reference 'A#Nope': unknown component class 'Nope'" },
        { OneComponent("{ \"Text\": { \"asset\": \"x\", \"kind\": \"Banana\" } }"), "A", "Authored.Text", 1, "unknown asset kind 'Banana'" },
        { OneComponent("{ \"Text\": { \"asset\": \"x\", \"kind\": \"ObjectTemplate\" } }"), "A", "Authored.Text", 1, "a ObjectTemplate does not fit" },
        { OneComponent("{ \"Other\": { \"asset\": \"x\" } }"), "A", "Authored.Other", 1, "a field of type SceneObject cannot hold an asset" },
        { "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"PlainRecorder\", \"enabled\": false } ] } ] }", "A", "PlainRecorder", 1, "PlainRecorder cannot be disabled" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void BadFiles_ThrowSceneFileException_NamingFileObjectMemberAndLine(string json, string? objectPath, string? member, int? line, string problem)
    {
        var path = _game.WriteScene("bad", json);
        var ex = Assert.Throws<SceneFileException>(() => SceneLoader.LoadNow("bad"));
        Assert.Equal(path, ex.File);
        Assert.Equal(objectPath, ex.ObjectPath);
        Assert.Equal(member, ex.Member);
        Assert.Equal(line, ex.Line);
        // Compared as a prefix, so a row may give only the start of the message and leave out
        // details that follow.
        Assert.StartsWith(problem, ex.Problem);
        Assert.StartsWith(path + (line is null ? "" : $":{line}"), ex.Message);
        // A refused file must leave nothing behind, even when the fault lies in a child or in a
        // reference: no half-built root may stay in the loop.
        Assert.Equal(0, Loop.RootCount);
    }

    [Fact]
    public void MissingFile_ThrowsSceneFileException()
    {
        // Load puts off the scene change to the end of the frame, yet no tick is run here: the
        // file is looked up within the call, so the caller itself gets the exception.
        var ex = Assert.Throws<SceneFileException>(() => SceneLoader.Load("absent"));
        Assert.Equal("file not found", ex.Problem);
        Assert.EndsWith(Path.Combine("Scenes", "absent.scene.json"), ex.File);
    }

    [Fact]
    public void MissingAsset_LeavesTheFieldEmpty_WithAWarning()
    {
        // Unlike a bad reference, a missing asset does not stop the build. The field stays null,
        // and the warning names file, line and member.
        var roots = Build(OneComponent("""{ "Text": { "asset": "Texts/none", "kind": "TextAsset" } }"""));
        Assert.Null(roots[0].GetComponent<Authored>()!.Text);
        Assert.Contains(LogLines, l => l.StartsWith("Warning: test.template.json:1: Authored.Text: asset 'Texts/none' (TextAsset) not found"));
    }

    // Found by the fuzzer (issue 13): the reader's text errors escaped as InvalidOperationException.
    [Theory]
    [InlineData("7B20226F62FF6A65637473223A205B5D207D")]                 // { "ob\xFFjects": [] }: not UTF-8
    [InlineData("7B20225C7564383030223A2031207D")]                       // { "\ud800": 1 }: a lone surrogate escape
    public void AKeyThatIsNotValidText_IsRefusedAsBadJson(string hex)
    {
        // The bytes are parsed directly because Build encodes a C# string with Encoding.UTF8,
        // which replaces invalid characters and so could not produce malformed UTF-8.
        var ex = Assert.Throws<SceneFileException>(() => SceneDocument.Parse(Convert.FromHexString(hex), "bad.scene.json"));
        Assert.StartsWith("bad JSON", ex.Problem);
    }

    [Fact]
    public void DeeplyNestedJson_IsRefusedWithAnError_NotAStackOverflow()
    {
        var json = "{ \"objects\": " + new string('[', 5000) + new string(']', 5000) + " }";
        // .NET cannot catch a stack overflow and would end the whole test process, so the nesting
        // has to be refused while there is still stack left.
        var ex = Assert.Throws<SceneFileException>(() => Build(json));
        Assert.StartsWith("bad JSON", ex.Problem);
    }
}
