using System.Numerics;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>
/// Screen points and layout rectangles. On a canvas, world space is screen space (pixels from the bottom-left
/// corner, y up), so a screen point converts to a rectangle's local space through its world matrix.
/// </summary>
public static class LayoutRectUtility
{
    public static bool RectangleContainsScreenPoint(LayoutRect rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsWorldPoint(screenPoint);
    }

    /// <summary>The screen point in <paramref name="rect"/>'s local space (origin at its pivot); false when the rectangle has no area to map into.</summary>
    public static bool ScreenPointToLocalPointInRectangle(LayoutRect rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!Matrix3x2.Invert(rect.WorldMatrix, out var inverse))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Window pixels (origin top-left, y down, as input reports them) to a screen point.</summary>
    public static Vector2 WindowToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);
}
