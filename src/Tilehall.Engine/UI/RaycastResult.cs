using System.Numerics;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>
/// A graphic under a pointer: its object, the graphic, its place in the draw order (higher is in front), and the
/// screen point tested (pixels from the bottom-left, y up). The default value is "nothing hit".
/// </summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}
