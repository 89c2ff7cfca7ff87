using System.Numerics;
using Tilehall.Engine.UI;

namespace Components.Driver;

/// <summary>
/// Keeps a scroll list's content rectangle at the size the list computes: stretched anchors, unit scale, the pivot at
/// the corner the list grows from (top-left for a vertical list, bottom-left for a horizontal one), then the list's
/// content height and width. A zero content size is not applied.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class ScrollListDriver : TransformDriver
{
    private ScrollList? scrollList;

    public override void OnChange()
    {
        scrollList ??= GetComponent<ScrollList>();
        var rect = Rect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.LocalScale = Vector3.One;
        if (scrollList is null) return;
        var size = scrollList.ContentSize;
        if (size.X == 0 || size.Y == 0) return;
        if (GetComponent<GridLayoutGroup>() is { } grid)
            rect.Pivot = grid.StartAxis == GridAxis.Horizontal ? new Vector2(0, 1) : Vector2.Zero;
        // Sizes with the current anchors: the size delta is what the anchored span of the parent lacks.
        var current = rect.Size;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, size.Y - (current.Y - rect.SizeDelta.Y));
        rect.SizeDelta = new Vector2(size.X - (current.X - rect.SizeDelta.X), rect.SizeDelta.Y);
    }
}
