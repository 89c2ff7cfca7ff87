using Tilehall.Engine.Backends;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>
/// What a graphic builds its mesh from: its rectangle in local space, the canvas's scale (screen pixels per
/// canvas unit, which text uses to pick the pixel size of its glyphs), the canvas's reference pixels per unit
/// (for sprite sizes), and the renderer's glyphs.
/// </summary>
public readonly record struct MeshContext(Rect Rect, float PixelScale, float ReferencePixelsPerUnit, ITextMeasurer Text);
