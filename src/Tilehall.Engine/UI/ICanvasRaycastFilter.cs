using System.Numerics;

namespace Tilehall.Engine.UI;

/// <summary>
/// A component that may veto a pointer hit on a graphic at its object or below it: the ray cast asks every filter
/// from the graphic's object up to the root, and the hit stands only if all of them say the point is valid.
/// Screen points are pixels from the bottom-left corner, y up.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
