/*
 * Checks the two ways to make copies of objects: instantiating an ObjectTemplate read from a file,
 * and cloning a live object, both through EngineObject.Instantiate. The central rule is where
 * references lead afterwards: those inside the copied tree must point into the new copy, and those
 * to other objects must stay as they are. CallLog shows in addition that the copies wake with
 * their fields already set.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Scenes;

public sealed class TemplateAndCloneTests : EngineTest
{
    private readonly TempGameFolder _game = new();

    public TemplateAndCloneTests()
    {
        TypeResolver.RegisterGameAssembly(typeof(TemplateAndCloneTests).Assembly);
        BuiltinResources.Root = _game.Resources;
        // The references are written from the template's own root, so each instance has to resolve
        // Item/Label among its own objects.
        _game.Write("Resources/UI/Item.template.json", """
            { "objects": [ { "name": "Item", "components": [
                { "type": "LayoutRect", "fields": { "sizeDelta": [40, 20] } },
                { "type": "Authored", "fields": { "Title": "item", "Other": { "ref": "Item/Label" },
                                                  "OtherRecorder": { "ref": "Item/Label#Recorder" } } } ],
              "children": [ { "name": "Label", "components": [ { "type": "Recorder" } ] } ] } ] }
            """);
    }

    public override void Dispose()
    {
        BuiltinResources.Root = null;
        _game.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Template_InstantiatesFreshCopiesUnderAParent_EachWithItsOwnInternalReferences()
    {
        // The path is relative to the Resources folder and leaves out .template.json.
        var template = BuiltinResources.Load<ObjectTemplate>("UI/Item")!;
        Assert.Equal("Item", template.Name);
        var list = new SceneObject("list");
        var first = EngineObject.Instantiate(template, list);
        var second = EngineObject.Instantiate(template, list);

        Assert.Same(list, first.Parent);
        Assert.NotSame(first, second);
        // Both copies are checked after both were made. If the template shared its objects, second
        // would point at the Label of first, and the comparison with the copy's own child would
        // fail.
        foreach (var copy in new[] { first, second })
        {
            var a = copy.GetComponent<Authored>()!;
            Assert.Same(copy.FindChild("Label"), a.Other);
            Assert.Same(copy.FindChild("Label")!.GetComponent<Recorder>(), a.OtherRecorder);
            Assert.Equal(new Vector2(40, 20), ((LayoutRect)copy.Transform).SizeDelta);
        }
        Assert.Equal(["Item.Awake title=item other=Label", "Label.Awake", "Label.OnEnable", "Item.Awake title=item other=Label", "Label.Awake", "Label.OnEnable"], CallLog.Take());
    }

    [Fact]
    public void Template_UnderAnInactiveParent_WaitsForActivationToWake()
    {
        var template = BuiltinResources.Load<ObjectTemplate>("UI/Item")!;
        var hidden = new SceneObject("hidden");
        // An object below an inactive parent is not active itself, so Awake is held back until the
        // parent is switched on. The fields are filled by then, as the logged title and reference
        // show.
        hidden.SetActive(false);
        template.Instantiate(hidden);
        Assert.Empty(CallLog.Take());
        hidden.SetActive(true);
        Assert.Equal(["Item.Awake title=item other=Label", "Label.Awake", "Label.OnEnable"], CallLog.Take());
    }

    [Fact]
    public void Clone_CopiesAuthoredFields_RemapsInsideReferences_AndKeepsOutsideOnes()
    {
        var outside = new SceneObject("outside");
        var original = new SceneObject("orig");
        var child = new SceneObject("child");
        child.SetParent(original);
        var rec = child.AddComponent<Recorder>();
        rec.Enabled = false;
        child.SetActive(false);
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = original.AddComponent<Authored>();
        a.Title = "t";
        a.Numbers.Add(7);
        a.Words = ["w"];
        // The references lead to a child in the cloned tree, to the component itself and to an
        // object outside the tree. Info and Slot hold further inside references, so the remapping
        // must reach into nested data as well.
        a.Other = child;
        a.OtherRecorder = rec;
        a.Peer = a;
        a.OtherTransform = outside.Transform;
        a.Info = new TileInfo { Label = "x", Target = child };
        a.Slot = new Slot { Offset = new Vector2(1, 1), Owner = rec };
        a.NotAuthored = "changed";
        // Drops whatever setting up the original has logged, so the last check sees only the calls
        // of the copy.
        CallLog.Take();

        var parent = new SceneObject("parent");
        var copy = EngineObject.Instantiate(original, parent);
        var c = copy.GetComponent<Authored>()!;
        var copiedChild = copy.FindChild("child")!;
        var copiedRec = copiedChild.GetComponent<Recorder>()!;

        Assert.Equal(("orig", "t", new Vector3(1, 2, 3)), (copy.Name, c.Title, copy.Transform.LocalPosition));
        Assert.Same(parent, copy.Parent);
        Assert.False(copiedChild.ActiveSelf);
        Assert.False(copiedRec.Enabled);
        Assert.Same(copiedChild, c.Other);
        Assert.Same(copiedRec, c.OtherRecorder);
        Assert.Same(c, c.Peer);
        // The outside object is not cloned and has no counterpart in the copy, so original and
        // copy share its transform.
        Assert.Same(outside.Transform, c.OtherTransform);
        // Collections and nested objects must be new instances, or a change to the copy's numbers
        // would show up in the original.
        Assert.NotSame(a.Numbers, c.Numbers);
        Assert.Equal([7], c.Numbers);
        Assert.NotSame(a.Words, c.Words);
        Assert.NotSame(a.Info, c.Info);
        Assert.Same(copiedChild, c.Info!.Target);
        Assert.Same(copiedRec, c.Slot.Owner);
        // The value "changed" is not carried over: the copy keeps what a newly made Authored
        // starts with.
        Assert.Equal("default", c.NotAuthored);
        // The copied child is inactive like its original, so its Recorder does not wake and the
        // root alone logs a call.
        Assert.Equal(["orig.Awake title=t other=child"], CallLog.Take());
    }

    [Fact]
    public void CloneOfALayoutRectObject_KeepsTheRectangle()
    {
        var original = new SceneObject("panel");
        var rect = original.AddComponent<LayoutRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.SizeDelta = new Vector2(3, 4);
        var copy = EngineObject.Instantiate(original);
        var copiedRect = Assert.IsType<LayoutRect>(copy.Transform);
        Assert.Equal((Vector2.Zero, new Vector2(3, 4)), (copiedRect.AnchorMin, copiedRect.SizeDelta));
        // Without a parent argument the copy becomes a root of its own, which makes two with the
        // original.
        Assert.Equal(2, Loop.RootCount);
    }
}
