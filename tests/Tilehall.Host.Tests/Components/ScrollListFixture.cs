using System.Numerics;
using Assets.Scripts.Components;
using Components;
using Components.Driver;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Host.Tests.Components;

/// <summary>
/// A scroll list in a square scroll view <c>viewLines</c> lines long (as the list's view size in cells says) whose top-left
/// corner is at screen point (100, 620): square cells of 40 with spacing 4 (a step of 44 between rows and columns), one
/// line of views more than <c>viewLines</c>, items that are their own index.
/// The content is moved by hand (the scroll view is unrestricted and without inertia), a frame per step.
/// </summary>
internal sealed class ScrollListFixture
{
    public const float Cell = 40, Spacing = 4, Step = Cell + Spacing;
    public static readonly Vector2 ViewTopLeft = new(100, 620);

    private readonly UiScreen _screen;

    public ScrollListFixture(UiScreen screen, bool vertical, int perLine, int viewLines, int items,
        string? itemScript = null, string? listScript = null, bool build = true)
    {
        _screen = screen;
        Vertical = vertical;
        PerLine = perLine;
        ViewSize = viewLines * Step - Spacing;
        var view = UiScreen.Rect(screen.Canvas, "View", new Vector2(ViewTopLeft.X, ViewTopLeft.Y - UiScreen.Height),
            new Vector2(ViewSize, ViewSize), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        view.SceneObject.AddComponent<RectMask>();
        view.SceneObject.AddComponent<Image>().Color = new(20, 20, 20, 255);
        ScrollView = view.SceneObject.AddComponent<ScrollRect>();
        ScrollView.Horizontal = !vertical;
        ScrollView.Vertical = vertical;
        ScrollView.MovementType = MovementType.Unrestricted;
        ScrollView.Inertia = false;

        var content = new SceneObject("List");
        content.SetParent(view.SceneObject);
        Content = content.AddComponent<LayoutRect>();
        Content.Pivot = new Vector2(0, 1);
        Content.AnchoredPosition = Vector2.Zero;
        ScrollView.Content = Content;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.Constraint = vertical ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.StartAxis = vertical ? GridAxis.Horizontal : GridAxis.Vertical;
        grid.ConstraintCount = perLine;
        grid.Spacing = new Vector2(Spacing, Spacing);
        content.AddComponent<ToggleGroup>();
        content.AddComponent<ScrollListDriver>();
        if (listScript is not null)
        {
            // Authored before the list wakes, as a scene file would have it: the object starts inactive.
            content.SetActive(false);
            List = content.AddComponent<ScrollList>();
            List.luaScriptName = listScript;
            content.SetActive(true);
        }
        else List = content.AddComponent<ScrollList>();

        Template = new SceneObject("Cell");
        var cell = Template.AddComponent<LayoutRect>();
        cell.SizeDelta = new Vector2(Cell, Cell);
        cell.Pivot = new Vector2(0, 1);
        Template.AddComponent<Image>();
        var item = Template.AddComponent<ScrollListItem>();
        item.luaScriptName = itemScript ?? "";
        if (!build) return;
        List.ViewRowOrCol = viewLines;
        List.ItemRender = Template;
        List.SetDataProvider(Enumerable.Range(0, items).Select(i => (object?)i).ToList());
        screen.Tick(3);
    }

    public bool Vertical { get; }
    public float ViewSize { get; }
    public int PerLine { get; }
    public ScrollRect ScrollView { get; }
    public LayoutRect Content { get; }
    public ScrollList List { get; }
    public SceneObject Template { get; }

    /// <summary>How far the content has scrolled towards the end of the list.</summary>
    public float Offset => Vertical ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;

    public void ScrollTo(float offset)
    {
        Content.AnchoredPosition = Vertical ? new Vector2(0, offset) : new Vector2(-offset, 0);
        _screen.Tick();
    }

    public List<LayoutRect> Views()
    {
        var views = new List<LayoutRect>();
        foreach (var child in List.SceneObject.Children) views.Add((LayoutRect)child.Transform);
        return views;
    }

    public static ScrollListItem Item(LayoutRect view) => view.SceneObject.GetComponent<ScrollListItem>()!;

    /// <summary>Where the view showing item <paramref name="index"/> belongs in the content.</summary>
    public Vector2 PlaceOf(int index)
    {
        int line = index / PerLine, inLine = index % PerLine;
        return Vertical ? new Vector2(Step * inLine, -Step * line) : new Vector2(Step * line, -Step * inLine);
    }

    /// <summary>Screen point at the middle of the place of item <paramref name="index"/>.</summary>
    public Vector2 ScreenCentreOf(int index)
    {
        // Views are anchored at the content's top-left corner, wherever the content's pivot is.
        var r = Content.Rect;
        var local = new Vector2(r.X, r.Y + r.Height) + PlaceOf(index) + new Vector2(Cell / 2, -Cell / 2);
        var world = Content.TransformPoint(new Vector3(local, 0));
        return new Vector2(world.X, world.Y);
    }
}
