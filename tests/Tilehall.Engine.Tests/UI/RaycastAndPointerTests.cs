/*
 * Checks which graphics lie under a screen point and which pointer events their objects receive.
 * Raycast tests build boxes on the fixture's canvas, run a frame so the layout exists, and compare
 * the names of the hits from front to back. Event tests queue pointer or touch steps in the
 * scripted input, tick one frame for each step, and compare one log shared by the recorders, so
 * the order across objects is checked too. Boxes are placed from the screen centre, and so are the
 * points probed.
 */
using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

public sealed class RaycastAndPointerTests : UiFixture
{
    /// <summary>
    /// Keeps the order of the raycast results, so comparing with a list checks front-to-back order
    /// as well as membership.
    /// </summary>
    private List<string> Names(Vector2 at) => HitsAt(at).Select(h => h.SceneObject!.Name).ToList();

    [Fact]
    public void Raycast_ReturnsHitsFrontToBack_InDrawOrder()
    {
        var back = Box("back", 0, 0, 200, 200);
        Box("child", 0, 0, 50, 50, back.SceneObject);
        Box("front", 20, 0, 100, 100);
        Box("elsewhere", 400, 0, 50, 50);
        Frame();
        // At x = 10 the point is inside child (-25 to 25), front (-30 to 70) and back (-100 to
        // 100); at x = 60 it has left child only. The child beats its parent because it is drawn
        // after it.
        Assert.Equal(["front", "child", "back"], Names(AtCentre(10, 0)));
        Assert.Equal(["front", "back"], Names(AtCentre(60, 0)));
        Assert.Empty(Names(AtCentre(-300, 0)));

        // Moving the parent takes its child along: both now cover "front", and the child still
        // lies over its own parent.
        back.SceneObject.SetAsLastSibling();           // now drawn after "front" and "elsewhere"
        Frame();
        Assert.Equal(["child", "back", "front"], Names(AtCentre(10, 0)));
    }

    [Fact]
    public void Canvases_DrawAndHitInSortingOrder_ThenInOrderOfEnabling()
    {
        var upper = new SceneObject("upper");
        upper.AddComponent<Canvas>().SortingOrder = 5;
        Box("on-upper", 0, 0, 100, 100, upper);
        Box("on-main", 0, 0, 100, 100);
        // Enabled after the fixture's canvas and given no sorting order of its own, so only the
        // order of enabling puts it above "on-main".
        var late = new SceneObject("late");
        late.AddComponent<Canvas>();
        Box("on-late", 0, 0, 100, 100, late);
        Frame();
        Assert.Equal(["on-upper", "on-late", "on-main"], Names(AtCentre(0, 0)));
    }

    [Fact]
    public void Raycast_SkipsNonTargets_AndAsksTheFiltersOfTheGraphicAndItsParents()
    {
        var back = Box("back", 0, 0, 200, 200);
        var overlay = Box("overlay", 0, 0, 400, 400);
        var label = Box("label", 0, 0, 20, 20, overlay.SceneObject);
        // The label is the topmost graphic at the centre, so it would head the hit lists there if
        // it were still a target.
        label.RaycastTarget = false;
        var hole = overlay.SceneObject.AddComponent<HoleFilter>();
        // The hole is in screen coordinates and covers 30 pixels each way from the centre, so the
        // probe at (50, 50) falls on the solid part of the overlay.
        hole.Hole = new Rect(AtCentre(-30, -30).X, AtCentre(-30, -30).Y, 60, 60);
        Frame();

        Assert.Equal(["back"], Names(AtCentre(0, 0)));              // inside the hole: the overlay lets it through
        Assert.Equal(["overlay", "back"], Names(AtCentre(50, 50)));
        // No frame runs after this: the raycast has to notice the disabled filter when it is
        // asked.
        hole.Enabled = false;
        Assert.Equal(["overlay", "back"], Names(AtCentre(0, 0)));
    }

    [Fact]
    public void Click_DeliversEnterDownUpClick_ToTheHitObjectAndItsHandlingParents()
    {
        var panel = Box("panel", 0, 0, 300, 300);
        var button = Box("button", 0, 0, 100, 50, panel.SceneObject);
        var log = new List<string>();
        panel.SceneObject.AddComponent<EventRecorder>().Log = log;
        button.SceneObject.AddComponent<EventRecorder>().Log = log;
        Frame();

        Click(AtCentre(0, 0));
        // Enter reaches the button and the panel around it, while down, up and click stop at the
        // button, the first object that handles them.
        Assert.Equal(["button:enter", "panel:enter", "button:down", "button:up", "button:click1"], log);
        log.Clear();

        // The first move leaves the button (50 to its edge) but stays in the panel (150 to its
        // edge); the second leaves both.
        Input.MovePointer(Window(AtCentre(120, 0))).NextFrame().MovePointer(Window(AtCentre(500, 0))).NextFrame();
        Frame(2);
        Assert.Equal(["button:exit", "panel:exit"], log);
    }

    [Fact]
    public void PressOnOneObject_ReleasedOverAnother_ClicksNeither_AndQuickSecondClickCountsTwo()
    {
        var a = Box("a", -100, 0, 100, 100);
        var b = Box("b", 100, 0, 100, 100);
        var log = new List<string>();
        a.SceneObject.AddComponent<EventRecorder>().Log = log;
        b.SceneObject.AddComponent<EventRecorder>().Log = log;
        Frame();
        // The pointer travels 200 pixels below, so a high threshold keeps the press from turning
        // into a drag, and up still goes to the object pressed.
        EventSystem.Current!.PixelDragThreshold = 1000;

        Input.MovePointer(Window(AtCentre(-100, 0))).PressPointer().NextFrame().MovePointer(Window(AtCentre(100, 0))).NextFrame().ReleasePointer().NextFrame();
        Frame(3);
        // A press in the frame the pointer arrives is handled before the move: down comes before enter.
        Assert.Equal(["a:down", "a:enter", "a:exit", "b:enter", "a:up"], log);
        log.Clear();

        // The pointer already rests on b, so no enter is logged. Two clicks take six frames, a
        // tenth of a second, which is quick enough to count as a double click.
        Click(AtCentre(100, 0));
        Click(AtCentre(100, 0));
        Assert.Equal(["b:down", "b:up", "b:click1", "b:down", "b:up", "b:click2"], log);
    }

    [Fact]
    public void Drag_StartsPastTheThreshold_AndTakesThePressAway()
    {
        var area = Box("area", 0, 0, 400, 400);
        var item = Box("item", 0, 0, 100, 100, area.SceneObject);
        var log = new List<string>();
        // The item takes no drag, so the drag goes to its parent. When it begins, the item gets
        // its up early, and the later release brings neither a second up nor a click.
        area.SceneObject.AddComponent<DragOnly>().Log = log;
        item.SceneObject.AddComponent<EventRecorder>().Log = log;
        Frame();
        log.Clear();

        Input.MovePointer(Window(AtCentre(0, 0))).PressPointer().NextFrame()
             .MovePointer(Window(AtCentre(0, 5))).NextFrame()      // under the 10-pixel threshold
             .MovePointer(Window(AtCentre(0, 15))).NextFrame()
             .MovePointer(Window(AtCentre(0, 30))).NextFrame()
             .ReleasePointer().NextFrame();
        Frame(5);
        Assert.Equal(["item:down", "item:enter", "area:begin-drag", "item:up", "area:drag", "area:drag", "area:end-drag"], log);
    }

    [Fact]
    public void Selection_FollowsPressesOnSelectables_AndUpdatesEveryFrame()
    {
        var first = Box("first", -100, 0, 100, 100);
        first.SceneObject.AddComponent<Button>();
        var second = Box("second", 100, 0, 100, 100);
        second.SceneObject.AddComponent<Button>();
        var log = new List<string>();
        first.SceneObject.AddComponent<EventRecorder>().Log = log;
        Frame();

        Click(AtCentre(-100, 0));
        Assert.Same(first.SceneObject, EventSystem.Current!.CurrentSelected);
        Assert.Contains("first:select", log);
        // Taken as a baseline because the frames of the click may already have logged updates; two
        // more frames must add exactly two.
        int updates = log.Count(l => l == "first:update-selected");
        Frame(2);
        Assert.Equal(updates + 2, log.Count(l => l == "first:update-selected"));

        Click(AtCentre(100, 0));
        Assert.Same(second.SceneObject, EventSystem.Current.CurrentSelected);
        Assert.Contains("first:deselect", log);
    }

    [Fact]
    public void Touches_AreSeparatePointers()
    {
        var a = Box("a", -200, 0, 100, 100);
        var b = Box("b", 200, 0, 100, 100);
        var log = new List<string>();
        a.SceneObject.AddComponent<EventRecorder>().Log = log;
        b.SceneObject.AddComponent<EventRecorder>().Log = log;
        Frame();

        Input.Touch(1, Window(AtCentre(-200, 0))).NextFrame()
             .Touch(2, Window(AtCentre(200, 0))).NextFrame()
             .EndTouch(1).NextFrame()
             .EndTouch(2).NextFrame();
        Frame(4);
        // A touch enters before it presses and exits once lifted, since no pointer stays behind.
        // Finger 2 presses while finger 1 is still down, and each counts its own clicks from one.
        Assert.Equal(["a:enter", "a:down", "b:enter", "b:down", "a:up", "a:click1", "a:exit", "b:up", "b:click1", "b:exit"], log);
    }
}

/// <summary>Takes drags only (no presses or clicks), as a scroll view does.</summary>
public sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Tests replace this with the list their other recorders write to, so that events of different
    /// objects appear in one order.
    /// </summary>
    public List<string> Log = new();
    public void OnBeginDrag(PointerEventData eventData) => Log.Add($"{Name}:begin-drag");
    public void OnDrag(PointerEventData eventData) => Log.Add($"{Name}:drag");
    public void OnEndDrag(PointerEventData eventData) => Log.Add($"{Name}:end-drag");
}
