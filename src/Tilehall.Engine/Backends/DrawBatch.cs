using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Backends;

/// <summary>
/// A run of triangles drawn with one texture (null: untextured, the vertex colour alone) and one scissor rectangle
/// (<see cref="Clip"/> in window pixels, x/y of its top-left corner, used when <see cref="Clipped"/>):
/// vertices <see cref="FirstVertex"/> … <see cref="FirstVertex"/> + <see cref="VertexCount"/> − 1 of the draw list,
/// three per triangle.
/// </summary>
public readonly record struct DrawBatch(Texture2D? Texture, bool Clipped, Rect Clip, int FirstVertex, int VertexCount);
