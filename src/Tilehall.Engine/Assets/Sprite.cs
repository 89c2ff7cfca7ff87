using System.Numerics;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Assets;

/// <summary>
/// A rectangle of a texture drawn as an image: <see cref="Rect"/> in texture pixels (origin top-left),
/// a pivot in 0..1 of the rectangle, and borders (left, bottom, right, top, in pixels) for sliced drawing.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Whole(Texture2D texture, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height)) { Name = name.Length > 0 ? name : texture.Name };
}
