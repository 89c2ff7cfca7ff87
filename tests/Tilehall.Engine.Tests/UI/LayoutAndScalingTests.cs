/*
 * Checks how rectangles get their size and place: resize notifications, canvas scaling, anchors,
 * grid layout and fitting content to its grid. Each test builds a small tree under the canvas,
 * runs frames so that the UI pass computes the layout, and compares the resulting rectangles with
 * values worked out by hand. Settings are made before the frame that should apply them. Canvas
 * units have y running up, and the scale factor turns them into screen pixels.
 */
using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

/// <summary>Counts the size changes of its rectangle that the UI pass reports.</summary>
public sealed class ResizeCounter : Behaviour, IRectDimensionsChangedHandler
{
    public int Calls;
    public void OnRectDimensionsChanged() => Calls++;
}

public sealed class LayoutAndScalingTests : UiFixture
{
    [Fact]
    public void SizeChanges_AreReported_IncludingThoseComingFromTheParent_ButNotTheFirstSize()
    {
        var parent = Rect(CanvasObject, "parent", Vector2.Zero, new Vector2(100, 100));
        // Stretched over the parent and 10 units smaller each way, so 90 × 90 at first. Widening
        // the parent to 200 makes it 190 wide although its own SizeDelta never changes.
        var child = Rect(parent.SceneObject, "child", Vector2.Zero, new Vector2(-10, -10), Vector2.Zero, Vector2.One);
        var counter = child.SceneObject.AddComponent<ResizeCounter>();
        Frame(2);
        Assert.Equal(0, counter.Calls);
        parent.SizeDelta = new Vector2(200, 100);
        // The second frame shows that one change is reported once and not again on each frame.
        Frame(2);
        Assert.Equal(1, counter.Calls);
        child.AnchoredPosition = new Vector2(5, 5);       // moving is no resize
        Frame();
        Assert.Equal(1, counter.Calls);
    }

    /// <summary>
    /// Match 0 takes the width ratio, 1 the height ratio, and values between them blend the
    /// logarithms. For 2560 × 720 the ratios are 2 and 1, with base-2 logarithms 1 and 0; their
    /// middle is 0.5, and 2 to the power 0.5 is about 1.4142.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]      // reference size: no scaling
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]      // match width
    [InlineData(2560, 720, 1f, 1f)]      // match height
    [InlineData(2560, 720, 0.5f, 1.41421354f)]   // halfway in logarithm: √2
    public void ScaleWithScreenSize_FitsTheReferenceResolution(int width, int height, float match, float expected)
    {
        Renderer.ScreenWidth = width;
        Renderer.ScreenHeight = height;
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        Frame();

        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        var rect = Canvas.RectTransform;
        // The canvas is measured in units, so it shrinks as the scale grows: 2560 pixels at scale
        // 2 are 1280 units.
        Assert.Equal(width / expected, rect.Rect.Width, 2);
        Assert.Equal(height / expected, rect.Rect.Height, 2);
    }

    [Fact]
    public void AnchoredChildren_LandOnTheScreenThroughTheCanvasScale()
    {
        Renderer.ScreenWidth = 2560;
        Renderer.ScreenHeight = 1440;
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Top-right corner, 10 units in from both edges, 100 × 50 units.
        var corner = Rect(CanvasObject, "corner", new Vector2(-10, -10), new Vector2(100, 50), anchorMin: Vector2.One);
        // With the pivot at the top-right corner, the offset of -10 is the gap between that corner
        // and the screen's corner.
        corner.Pivot = Vector2.One;
        // A band stretched across the bottom, 20 units high, inset 5 on each side.
        var band = Rect(CanvasObject, "band", new Vector2(0, 10), new Vector2(-10, 20), anchorMin: Vector2.Zero, anchorMax: new Vector2(1, 0));
        Frame();

        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // The scale is 2, so the gap of 10 becomes 20 pixels and the size 200 × 100. Index 0 is
        // the bottom-left corner and index 2 the top-right.
        Assert.Equal(new Vector3(2560 - 20 - 200, 1440 - 20 - 100, 0), c[0]);
        Assert.Equal(new Vector3(2560 - 20, 1440 - 20, 0), c[2]);
        band.GetWorldCorners(c);
        // The band's centre is 10 units up and its height 20, so it covers 0 to 20 units, or 0 to
        // 40 pixels. Its width is 1280 - 10 units, which leaves 10 pixels free on each side.
        Assert.Equal(new Vector3(10, 0, 0), c[0]);
        Assert.Equal(new Vector3(2550, 40, 0), c[2]);
    }

    /// <summary>
    /// Rows count downwards from the top whatever the start corner is. Five cells in two columns
    /// need three rows, so starting at the lower left puts the first child in row 2 and leaves the
    /// last one alone in row 0. Starting at the upper right mirrors the columns only.
    /// </summary>
    public static TheoryData<GridCorner, GridAxis, GridConstraint, int, string> Grids => new()
    {
        // 5 cells of 10×10 with spacing 2 in a 40-wide rectangle; cells as "column,row" of each child.
        { GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, "0,0 1,0 0,1 1,1 0,2" },
        { GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, 2, "0,0 0,1 1,0 1,1 2,0" },
        { GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, "1,0 0,0 1,1 0,1 1,2" },
        { GridCorner.LowerLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, "0,2 1,2 0,1 1,1 0,0" },
        { GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, "0,0 1,0 2,0 0,1 1,1" },   // 3 columns of 12 fit in 40
    };

    [Theory, MemberData(nameof(Grids))]
    public void GridLayout_PlacesCellsFromTheStartCornerAlongTheStartAxis(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, string expected)
    {
        var parent = Rect(CanvasObject, "grid", Vector2.Zero, new Vector2(40, 100));
        var grid = parent.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(10, 10);
        grid.Spacing = new Vector2(2, 2);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // The Flexible case passes 0 and keeps the group's own count, as the number of columns
        // then comes from the width.
        if (count > 0) grid.ConstraintCount = count;
        var cells = new List<LayoutRect>();
        // Position and size start out plainly wrong, so a child that the grid fails to place or
        // size cannot pass by chance.
        for (int i = 0; i < 5; i++) cells.Add(Rect(parent.SceneObject, "cell" + i, new Vector2(999, 999), Vector2.One));
        Frame();

        // The parent's top-left corner is (-20, 50) in its space; a cell's top-left is (col*12, -row*12) from there.
        var seen = cells.Select(c =>
        {
            // LocalPosition is where the pivot lies, and Rect is measured from the pivot, so their
            // sum gives the top-left corner whatever pivot the grid leaves. Subtracting (-20, 50)
            // makes it relative to the parent's corner.
            var tl = c.LocalPosition + new Vector3(c.Rect.X, c.Rect.Y + c.Rect.Height, 0) - new Vector3(-20, 50, 0);
            // One step is 12, the cell size of 10 plus the spacing of 2. Y is negated because rows
            // run down while y runs up.
            return $"{(int)MathF.Round(tl.X / 12)},{(int)MathF.Round(-tl.Y / 12)}";
        });
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.All(cells, c => Assert.Equal(new Vector2(10, 10), c.Rect.Size));
    }

    [Fact]
    public void GridLayout_SkipsInactiveChildren_AndLeavesThemAloneWhenDisabled()
    {
        var parent = Rect(CanvasObject, "grid", Vector2.Zero, new Vector2(40, 100));
        var grid = parent.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        var a = Rect(parent.SceneObject, "a", Vector2.Zero, Vector2.One);
        var hidden = Rect(parent.SceneObject, "hidden", new Vector2(7, 7), Vector2.One);
        hidden.SceneObject.SetActive(false);
        var b = Rect(parent.SceneObject, "b", Vector2.Zero, Vector2.One);
        Frame();
        // The position is that of the cell's centre from the grid's top-left corner: 5 across, and
        // 10 + 5 down without spacing.
        Assert.Equal(new Vector2(5, -15), b.AnchoredPosition);      // second row: the hidden one takes no cell
        Assert.Equal(new Vector2(7, 7), hidden.AnchoredPosition);

        grid.Enabled = false;
        b.AnchoredPosition = new Vector2(100, 100);
        Frame();
        Assert.Equal(new Vector2(100, 100), b.AnchoredPosition);
        // Disabling the grid does not put children back: a keeps the place that the grid gave it.
        Assert.Equal(new Vector2(5, -5), a.AnchoredPosition);
    }

    [Fact]
    public void ContentSizeFitter_SizesTheContentToItsGrid()
    {
        // Anchored along the parent's top edge with the pivot at the top, so the content takes the
        // parent's width and grows downwards as its height changes.
        var content = Rect(CanvasObject, "content", Vector2.Zero, new Vector2(0, 0), anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(5, 5, 5, 5);
        grid.CellSize = new Vector2(100, 40);
        grid.Spacing = new Vector2(0, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // Only the height is fitted; the width still comes from the anchors, hence 1280 below
        // although three columns need just 310.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Seven cells in three columns fill two rows and start a third, so the height is 5 + 120 +
        // 20 + 5 = 150.
        for (int i = 0; i < 7; i++) Rect(content.SceneObject, "cell", Vector2.Zero, Vector2.One);
        Frame();
        Assert.Equal(5 + 3 * 40 + 2 * 10 + 5, content.Rect.Height);   // 3 rows
        Assert.Equal(1280, content.Rect.Width);
    }
}
