using System.Numerics;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.UI;

/// <summary>
/// A vertex of a UI graphic's mesh: position in the graphic's local space (y up), colour, and texture
/// coordinates in 0..1 of the graphic's texture (origin top-left, as textures are stored).
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }
}
