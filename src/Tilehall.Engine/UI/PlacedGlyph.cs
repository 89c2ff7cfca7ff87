using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>A glyph image laid out in a rectangle: its box measured from the rectangle's top-left corner (y down), and where its image is in the atlas.</summary>
public readonly record struct PlacedGlyph(float X, float Y, float Width, float Height, Texture2D? Atlas, Rect Uv);
