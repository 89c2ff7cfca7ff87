using System.Numerics;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle (the rectangle's screen bounds; nested masks intersect),
/// and refuses pointer hits outside it. Graphics wholly outside are not drawn at all.
/// </summary>
public sealed class RectMask : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        Transform is not LayoutRect rect || LayoutRectUtility.RectangleContainsScreenPoint(rect, screenPoint);
}
