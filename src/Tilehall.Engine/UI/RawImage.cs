using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// A texture drawn in a rectangle, tinted by the colour. <see cref="UvRect"/> picks the part shown, in 0..1 of the
/// texture with its origin at the bottom-left (y up, like the rectangle); the default shows all of it.
/// </summary>
public sealed class RawImage : Graphic
{
    [Authored] private Texture2D? texture;
    [Authored] private Rect uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value)) return;
            texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UvRect
    {
        get => uvRect;
        set
        {
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture2D? MainTexture => texture is { IsDestroyed: false } t ? t : null;

    protected override void OnPopulateMesh(VertexHelper vh, in MeshContext context)
    {
        var r = context.Rect;
        var uv = uvRect;
        vh.AddRect(r.Min, r.Max, Color, new(uv.X, 1 - uv.Y), new(uv.X + uv.Width, 1 - (uv.Y + uv.Height)));
    }
}
