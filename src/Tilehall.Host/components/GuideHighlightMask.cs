using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

/// <summary>
/// The guide screens' overlay: a graphic (its rectangle in its colour) that takes every pointer hit except those inside
/// the rectangle of <see cref="arrow"/>, so a tap on the highlighted target reaches the control below. It follows the
/// target's anchored position and size, rebuilding when either changes.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class GuideHighlightMask : Graphic, ICanvasRaycastFilter
{
    public LayoutRect? arrow;
    public Vector2 center;
    public Vector2 size = new(100, 100);

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        EngineObject.IsNull(arrow) || !LayoutRectUtility.RectangleContainsScreenPoint(arrow!, screenPoint);

    protected override void Update()
    {
        if (EngineObject.IsNull(arrow)) return;
        if (arrow!.AnchoredPosition == center && arrow.SizeDelta == size) return;
        center = arrow.AnchoredPosition;
        size = arrow.SizeDelta;
        SetAllDirty();
    }
}
