using System.Runtime.InteropServices;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Backends;

/// <summary>
/// One corner of a drawn triangle: window pixels (origin top-left, y down), texture coordinates in 0..1 of the
/// batch's texture (origin top-left), and an 8-bit colour that multiplies the texel.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;

    public DrawVertex(float x, float y, float u, float v, Color32 color)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        Color = color;
    }
}
