using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// Places the active children of its object in a grid of equal cells, every frame while enabled (disabled, it leaves
/// them where they are). Each child is anchored at the parent's top-left corner and sized to the cell. The grid fills
/// from <see cref="StartCorner"/> along <see cref="StartAxis"/>; <see cref="Constraint"/> fixes the number of
/// columns or rows, or takes as many columns as fit. The whole block sits in the rectangle by <see cref="ChildAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutElement
{
    [Authored] private RectOffset padding;
    [Authored] private Vector2 cellSize = new(100, 100);
    [Authored] private Vector2 spacing;
    [Authored] private GridCorner startCorner = GridCorner.UpperLeft;
    [Authored] private GridAxis startAxis = GridAxis.Horizontal;
    [Authored] private TextAnchor childAlignment = TextAnchor.UpperLeft;
    [Authored] private GridConstraint constraint = GridConstraint.Flexible;
    [Authored] private int constraintCount = 2;

    private readonly List<LayoutRect> _children = new();

    public RectOffset Padding { get => padding; set => padding = value; }
    public Vector2 CellSize { get => cellSize; set => cellSize = value; }
    public Vector2 Spacing { get => spacing; set => spacing = value; }
    public GridCorner StartCorner { get => startCorner; set => startCorner = value; }
    public GridAxis StartAxis { get => startAxis; set => startAxis = value; }
    public TextAnchor ChildAlignment { get => childAlignment; set => childAlignment = value; }
    public GridConstraint Constraint { get => constraint; set => constraint = value; }
    public int ConstraintCount { get => constraintCount; set => constraintCount = Math.Max(1, value); }

    /// <summary>Positions the children inside <paramref name="rect"/> (the object's rectangle in its local space).</summary>
    internal void Arrange(SceneObject self, in Rect rect)
    {
        CollectChildren(self);
        int n = _children.Count;
        if (n == 0) return;
        var (columns, rows) = CellCounts(n, rect.Width, rect.Height);
        int perMainAxis;
        int actualColumns, actualRows;
        if (startAxis == GridAxis.Horizontal)
        {
            perMainAxis = columns;
            actualColumns = Math.Clamp(columns, 1, n);
            actualRows = Math.Clamp(rows, 1, CeilDiv(n, perMainAxis));
        }
        else
        {
            perMainAxis = rows;
            actualRows = Math.Clamp(rows, 1, n);
            actualColumns = Math.Clamp(columns, 1, CeilDiv(n, perMainAxis));
        }
        var required = new Vector2(actualColumns * cellSize.X + (actualColumns - 1) * spacing.X,
                                   actualRows * cellSize.Y + (actualRows - 1) * spacing.Y);
        float startX = StartOffset(0, required.X, rect.Width);
        float startY = StartOffset(1, required.Y, rect.Height);
        bool fromRight = ((int)startCorner & 1) != 0, fromBottom = ((int)startCorner & 2) != 0;

        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            if (fromRight) x = actualColumns - 1 - x;
            if (fromBottom) y = actualRows - 1 - y;
            Place(_children[i], startX + (cellSize.X + spacing.X) * x, startY + (cellSize.Y + spacing.Y) * y);
        }
        _children.Clear();
    }

    public float GetPreferredWidth(in MeshContext context)
    {
        int n = CountActiveChildren();
        int columns = constraint switch
        {
            GridConstraint.FixedColumnCount => constraintCount,
            GridConstraint.FixedRowCount => CeilDiv(n, constraintCount),
            _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
        };
        columns = Math.Max(1, columns);
        return padding.Horizontal + columns * cellSize.X + (columns - 1) * spacing.X;
    }

    public float GetPreferredHeight(in MeshContext context)
    {
        int n = CountActiveChildren();
        int rows = constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(n, constraintCount),
            GridConstraint.FixedRowCount => constraintCount,
            _ => CeilDiv(n, FlexibleColumns(context.Rect.Width)),
        };
        rows = Math.Max(1, rows);
        return padding.Vertical + rows * cellSize.Y + (rows - 1) * spacing.Y;
    }

    private (int Columns, int Rows) CellCounts(int n, float width, float height) => constraint switch
    {
        GridConstraint.FixedColumnCount => (constraintCount, CeilDiv(n, constraintCount)),
        GridConstraint.FixedRowCount => (CeilDiv(n, constraintCount), constraintCount),
        _ => (FlexibleColumns(width), FlexibleRows(height)),
    };

    private int FlexibleColumns(float width) =>
        cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));

    private int FlexibleRows(float height) =>
        cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));

    // Distance from the rectangle's left (axis 0) or top (axis 1) edge to the block of cells.
    private float StartOffset(int axis, float required, float available)
    {
        float withPadding = required + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float surplus = available - withPadding;
        float alignment = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * alignment;
    }

    // Anchors the child at the top-left corner; x runs right and y down from there to the cell's top-left corner.
    private void Place(LayoutRect child, float x, float y)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = cellSize;
        child.AnchoredPosition = new Vector2(x + cellSize.X * child.Pivot.X, -y - cellSize.Y * (1 - child.Pivot.Y));
    }

    private void CollectChildren(SceneObject self)
    {
        _children.Clear();
        foreach (var child in self.Children)
            if (child.ActiveSelf && child.Transform is LayoutRect r) _children.Add(r);
    }

    private int CountActiveChildren()
    {
        int n = 0;
        foreach (var child in SceneObject.Children)
            if (child.ActiveSelf && child.Transform is LayoutRect) n++;
        return n;
    }

    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}
