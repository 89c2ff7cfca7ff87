using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Backends;

/// <summary>
/// One textured quad in window coordinates. <paramref name="Texture"/> is whatever the renderer's texture
/// handle is (null: a plain colour); <paramref name="Color"/> is 0xRRGGBBAA.
/// </summary>
public readonly record struct DrawCommand(Rect Rect, uint Color, object? Texture, Rect SourceUv);
