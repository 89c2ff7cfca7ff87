/*
 * Checks the object tree, the lookups over it and the placement of transforms. Most tests build a
 * small tree with Child, which attaches each new object behind its siblings, and then compare
 * names, paths or references. Lookups differ in what they skip: FindChild follows a path from one
 * object and sees inactive children, while SceneObject.Find searches the active objects under
 * every root. The last tests work out positions by hand, from parent to child and, for LayoutRect,
 * from anchors inside the parent's rectangle.
 */
using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Scene;

public sealed class HierarchyTests : EngineTest
{
    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.SetParent(parent);
        return c;
    }

    [Fact]
    public void Children_KeepOrder_AndSiblingIndexMovesThem()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "c");
        // Takes c out and puts it in front, which pushes a to 1 and b to 2.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], root.Children.Select(x => x.Name));
        Assert.Equal(2, b.SiblingIndex);
        a.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], root.Children.Select(x => x.Name));
        Assert.Same(root, a.Parent);
        Assert.Equal(3, root.ChildCount);
        Assert.Same(b, root.GetChild(1));
    }

    [Fact]
    public void SetParent_RefusesCycles_AndNullMovesToTheRoots()
    {
        var root = new SceneObject("root");
        var child = Child(root, "child");
        var grandchild = Child(child, "grandchild");
        // The grandchild lies below root, so this would close a loop; an object as its own parent
        // is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));

        grandchild.SetParent(null);
        Assert.Null(grandchild.Parent);
        Assert.Equal(0, child.ChildCount);
        // The detached grandchild now counts as a root next to "root"; child is still below its
        // parent.
        Assert.Equal(2, Loop.RootCount);
    }

    /// <summary>
    /// Empty segments are skipped, so "a//b/" equals "a/b". The path starts at the direct children
    /// and is not searched for deeper down: plain "b" gives null because b sits under a.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a//b/", "b")]
    [InlineData("hidden/deep", "deep")]
    [InlineData("a/missing", null)]
    [InlineData("b", null)]
    public void FindChild_FollowsRelativePaths_IncludingInactiveChildren(string path, string? expected)
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        Child(a, "b");
        var hidden = Child(root, "hidden");
        Child(hidden, "deep");
        hidden.SetActive(false);
        Assert.Equal(expected, root.FindChild(path)?.Name);
    }

    /// <summary>
    /// Without a leading slash the path may begin at any depth, so "shown/target" matches below
    /// root. With one it must begin at a root, so "/shown/target" finds nothing. "inner" is not
    /// switched off itself but sits under an inactive parent, and that hides it too.
    /// </summary>
    [Theory]
    [InlineData("target", "root/shown/target")]
    [InlineData("shown/target", "root/shown/target")]
    [InlineData("/root/shown/target", "root/shown/target")]
    [InlineData("/shown/target", null)]
    [InlineData("hidden", null)]
    [InlineData("inner", null)]
    [InlineData("survivor", "survivor")]
    public void Find_SeesOnlyActiveObjects_InEveryRoot(string query, string? expectedPath)
    {
        var root = new SceneObject("root");
        var hidden = Child(root, "hidden");
        var inner = Child(hidden, "inner");
        var innerTarget = Child(inner, "target");   // found first in depth-first order if it were active
        hidden.SetActive(false);
        var shown = Child(root, "shown");
        Child(shown, "target");
        SceneObject.DontDestroyOnLoad(new SceneObject("survivor"));

        var found = SceneObject.Find(query);
        Assert.Equal(expectedPath, found is null ? null : PathOf(found));
        Assert.NotSame(innerTarget, found);
    }

    /// <summary>
    /// Climbs to the root first and adds names on the way back, giving "root/shown/target" for the
    /// target under shown.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    [Fact]
    public void GetComponent_MatchesSubclassesAndInterfaces_InComponentOrder()
    {
        var go = new SceneObject("go");
        var first = go.AddComponent<Recorder>();
        var second = go.AddComponent<OtherRecorder>();
        var marked = go.AddComponent<MarkedBehaviour>();

        Assert.Same(first, go.GetComponent<Recorder>());
        Assert.Same(second, go.GetComponent<OtherRecorder>());
        Assert.Same(marked, go.GetComponent<IMarker>());
        // The transform stands at index 0, yet the first Behaviour is the recorder, so a transform
        // does not count as one.
        Assert.Same(first, go.GetComponent(typeof(Behaviour)));
        Assert.Same(go.Transform, go.Components[0]);

        var all = new List<Recorder>();
        go.GetComponents(all);
        Assert.Equal([first, second], all);
        Assert.Equal(4, go.Components.Count);
    }

    [Fact]
    public void GetComponentsInChildren_IsSelfFirstDepthFirst_AndSkipsInactiveUnlessAsked()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        foreach (var o in new[] { root, a, a1, b }) o.AddComponent<Recorder>();
        // Only a is switched off, but a1 below it drops out as well: the search goes by activity
        // in the hierarchy, not by the object's own flag.
        a.SetActive(false);

        var found = new List<Recorder> { null! };       // cleared by the call
        root.GetComponentsInChildren(includeInactive: true, found);
        Assert.Equal(["root", "a", "a1", "b"], found.Select(r => r.Name));
        root.GetComponentsInChildren(includeInactive: false, found);
        Assert.Equal(["root", "b"], found.Select(r => r.Name));
    }

    [Fact]
    public void AddingALayoutRect_ReplacesThePlainTransform_KeepingItsPlacement()
    {
        var go = new SceneObject("go");
        go.Transform.LocalPosition = new Vector3(3, 4, 5);
        var old = go.Transform;
        var rect = go.AddComponent<LayoutRect>();

        Assert.Same(rect, go.Transform);
        Assert.Same(rect, go.Components[0]);
        Assert.True(old.IsDestroyed);
        Assert.Equal(new Vector3(3, 4, 5), rect.LocalPosition);
        // An object keeps a single transform, so adding one again returns the one in place. A
        // request for the plain type is met by the LayoutRect too.
        Assert.Same(rect, go.AddComponent<LayoutRect>());
        Assert.Same(rect, go.AddComponent<Transform>());
    }

    [Fact]
    public void WorldPosition_CombinesParentTranslationRotationAndScale_AndRoundTrips()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 1);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Child(parent, "child");
        child.Transform.LocalPosition = new Vector3(1, 0, 2);

        // Scale comes first, then rotation, then translation: (1, 0) doubles to (2, 0), turns by
        // 90 degrees to (0, 2) and moves by (10, 0) to (10, 2). Depth is 2 * 1 + 1 = 3. The checks
        // compare to four decimals to allow for rounding in the rotation.
        var world = child.Transform.Position;
        Assert.Equal(10f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
        Assert.Equal(3f, world.Z, 4);

        var back = parent.Transform.InverseTransformPoint(world);
        Assert.Equal(1f, back.X, 4);
        Assert.Equal(0f, back.Y, 4);

        // With no parent left, local values equal world values. The child had no rotation of its
        // own, so it takes over the parent's 90 degrees.
        child.SetParent(null, keepWorldPosition: true);
        Assert.Equal(10f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(2f, child.Transform.LocalPosition.Y, 4);
        Assert.Equal(90f, child.Transform.LocalRotation, 4);
    }

    [Fact]
    public void LayoutRect_ComputesRectAndPositionFromAnchorsInsideTheParentRect()
    {
        var panel = new SceneObject("panel").AddComponent<LayoutRect>();
        panel.SizeDelta = new Vector2(200, 100);          // parent of panel has no rectangle: size = SizeDelta
        var item = new SceneObject("item");
        item.SetParent(panel.SceneObject);
        var rect = item.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);               // stretch along the bottom edge
        rect.Pivot = new Vector2(0, 0);
        rect.SizeDelta = new Vector2(-20, 30);
        rect.AnchoredPosition = new Vector2(10, 5);

        // The anchors span the panel's full width and no height, and SizeDelta is added to that:
        // 200 - 20 = 180 and 0 + 30 = 30. The pivot at the lower left corner puts the rectangle's
        // origin at 0, 0.
        Assert.Equal(new Rect(0, 0, 180, 30), rect.Rect);
        Assert.Equal(new Vector3(-90, -45, 0), rect.LocalPosition);   // panel rect spans -100..100, -50..50

        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right: -90 + 180 = 90 and -45 + 30 =
        // -15. Of the two points tested below, y = -30 lies between -45 and -15, and y = 0 lies
        // above.
        rect.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-90, -45, 0), corners[0]);
        Assert.Equal(new Vector3(90, -15, 0), corners[2]);
        Assert.True(rect.ContainsWorldPoint(new Vector2(0, -30)));
        Assert.False(rect.ContainsWorldPoint(new Vector2(0, 0)));

        rect.SetSize(new Vector2(50, 50));
        Assert.Equal(new Vector2(50, 50), rect.Size);
        // Setting the position works back to the anchored one: the anchor point is the panel's
        // corner at (-100, -50), so reaching (0, 0) takes an offset of (100, 50). Depth has no
        // anchor and is kept as given.
        rect.LocalPosition = new Vector3(0, 0, 7);
        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        Assert.Equal(7f, rect.LocalPosition.Z);
    }
}
