/*
 * Drives a vertical scroll view through real pointer drags and through its normalized position,
 * then reads where the content ended up. The constructor builds one view for every test, with the
 * content's top on the view's top, so the content's anchored Y is the distance scrolled: 0 at the
 * top, 800 at the bottom (1000 of content less 200 of view). Drag queues a whole gesture and ticks
 * until it has played.
 */
using System.Numerics;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

public sealed class ScrollRectTests : UiFixture
{
    private readonly ScrollRect _scroll;
    private readonly Tilehall.Engine.Scene.LayoutRect _content;
    private readonly List<Vector2> _changes = new();

    // A 200 × 200 view over content 200 × 1000 tall, top-aligned (pivot at its top edge).
    public ScrollRectTests()
    {
        var view = Box("view", 0, 0, 200, 200);
        view.SceneObject.AddComponent<RectMask>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The anchors span the view's width, so a size delta of 0 in X makes the content exactly
        // as wide as the view.
        _content = Rect(view.SceneObject, "content", Vector2.Zero, new Vector2(0, 1000), new Vector2(0, 1), new Vector2(1, 1));
        _content.Pivot = new Vector2(0.5f, 1);
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.OnValueChanged.AddListener(_changes.Add);
        Frame();
    }

    /// <summary>
    /// Presses at fromY, moves in equal steps and releases. The script has steps + 2 entries and as
    /// many frames are ticked, so the gesture is finished on return, with nothing left queued.
    /// </summary>
    private void Drag(float fromY, float byY, int steps)
    {
        Input.MovePointer(Window(AtCentre(0, fromY))).PressPointer().NextFrame();
        for (int i = 1; i <= steps; i++) Input.MovePointer(Window(AtCentre(0, fromY + byY * i / steps))).NextFrame();
        Input.ReleasePointer().NextFrame();
        Frame(steps + 2);
    }

    [Fact]
    public void Drag_MovesTheContent_ThenInertiaGlidesAndSlowsDown()
    {
        Drag(0, 60, 6);             // 10 units a frame upwards; the first 10 only reach the drag threshold
        float afterDrag = _content.AnchoredPosition.Y;
        Assert.InRange(afterDrag, 50, 70);
        // Ten units a frame at 60 frames a second is about 600 units a second, so this bound is
        // loose.
        Assert.True(_scroll.Velocity.Y > 100);

        Frame(10);
        float glided = _content.AnchoredPosition.Y;
        Assert.True(glided > afterDrag + 10);
        float speed = _scroll.Velocity.Y;
        Frame(10);
        Assert.True(_scroll.Velocity.Y < speed);
        // Ten seconds: the slowing glide must reach exactly zero, not just a small speed.
        Frame(600);
        Assert.Equal(0, _scroll.Velocity.Y);
        Assert.Equal(0, _content.AnchoredPosition.X);
    }

    [Fact]
    public void Elastic_GivesWithResistancePastTheEdge_AndSpringsBack()
    {
        Drag(0, -100, 5);           // pull the top of the content down, past the top edge
        float pulled = _content.AnchoredPosition.Y;
        Assert.InRange(pulled, -99, -1);     // follows, but less than the pointer moved
        Frame(120);
        Assert.Equal(0, _content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Clamped_StopsAtTheEdges()
    {
        _scroll.MovementType = MovementType.Clamped;
        Drag(0, -100, 5);
        Assert.Equal(0, _content.AnchoredPosition.Y);
        // Without inertia the content cannot glide after the release, so the position read is the
        // one the drag left.
        _scroll.Inertia = false;
        // Starts 90 below the centre, just inside the view, and runs far past its top; the drag
        // goes on outside the view.
        Drag(-90, 2000, 10);
        Assert.Equal(800, _content.AnchoredPosition.Y, 3);     // content bottom meets the view bottom
    }

    [Fact]
    public void NormalizedPosition_RunsFromTopOneToBottomZero_AndChangesAreNotified()
    {
        Assert.Equal(1, _scroll.VerticalNormalizedPosition, 4);
        _scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, _content.AnchoredPosition.Y, 3);
        // Drops what was recorded so far, so the next frame alone accounts for the single
        // notification.
        _changes.Clear();
        Frame();
        Assert.Equal(0, Assert.Single(_changes).Y, 4);
        Frame(3);
        Assert.Single(_changes);        // nothing moved: no more notifications
        _scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(400, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ButtonInsideTheContent_LosesItsClick_WhenThePressBecomesADrag()
    {
        // 50 below the content's top edge, which starts at the view's top (100 above the centre).
        var item = Rect(_content.SceneObject, "item", new Vector2(0, -50), new Vector2(150, 50), new Vector2(0.5f, 1));
        item.SceneObject.AddComponent<Image>();
        var button = item.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame();
        // The item is centred 50 above the middle and moves with the content, so the pointer is
        // still near it at release; the drag, not the distance, cancels the click.
        Drag(50, 40, 4);
        Assert.Equal(0, clicks);
        Assert.True(_content.AnchoredPosition.Y > 30);
        // A glide would carry the item away between reading its position and the three frames of
        // the click.
        _scroll.StopMovement();
        Frame();
        var at = _content.AnchoredPosition.Y;
        Click(AtCentre(0, 50 + at));
        Assert.Equal(1, clicks);
    }
}
