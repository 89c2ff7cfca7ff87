using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Backends;

/// <summary>
/// One textured quad in window coordinates (x/y of the top-left corner, y down). <paramref name="Texture"/> is a
/// <see cref="Assets.Texture2D"/> or null for a plain colour; <paramref name="Color"/> is 0xRRGGBBAA;
/// <paramref name="SourceUv"/> is the part of the texture in 0..1 (origin top-left).
/// </summary>
public readonly record struct DrawCommand(Rect Rect, uint Color, object? Texture, Rect SourceUv);
