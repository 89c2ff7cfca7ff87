using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Backends;

/// <summary>
/// One glyph at a pixel size: how far the pen moves, where its image sits relative to the pen at the top of the
/// line (<see cref="OffsetX"/> right, <see cref="OffsetY"/> down), the image size, and where the image is:
/// <see cref="Uv"/> in 0..1 of <see cref="Atlas"/> (origin top-left). A null atlas draws the box in the vertex colour;
/// a zero-sized image (a space) draws nothing.
/// </summary>
public readonly record struct GlyphInfo(float Advance, float OffsetX, float OffsetY, float Width, float Height, Texture2D? Atlas, Rect Uv);
