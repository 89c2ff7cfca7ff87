using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// A sprite drawn in a rectangle, tinted by the colour; without a sprite, the rectangle in the colour. Sliced images
/// keep the sprite's border pieces at their size (scaled down when the rectangle is smaller than the borders).
/// <see cref="OverrideSprite"/> (set by sprite-swap transitions) shows instead of <see cref="Sprite"/> while set.
/// </summary>
public class Image : Graphic
{
    [Authored] private Sprite? sprite;
    [Authored] private ImageType type = ImageType.Simple;
    [Authored] private bool preserveAspect;
    [Authored] private bool fillCenter = true;
    private Sprite? _override;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            SetAllDirty();
        }
    }

    public Sprite? OverrideSprite
    {
        get => _override ?? sprite;
        set
        {
            if (ReferenceEquals(_override, value)) return;
            _override = value;
            SetAllDirty();
        }
    }

    public ImageType Type { get => type; set { type = value; SetVerticesDirty(); } }

    /// <summary>Simple images keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>Sliced images draw their centre piece.</summary>
    public bool FillCenter { get => fillCenter; set { fillCenter = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    private Sprite? ActiveSprite => _override is { IsDestroyed: false } o ? o : sprite is { IsDestroyed: false } s ? s : null;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is not { } s) return;
        float ppu = (Canvas?.ReferencePixelsPerUnit ?? 100f) / s.PixelsPerUnit;
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) * ppu;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh, in MeshContext context)
    {
        var s = ActiveSprite;
        if (s is null)
        {
            base.OnPopulateMesh(vh, context);
            return;
        }
        if (type == ImageType.Sliced && s.Border != Vector4.Zero)
            AddSliced(vh, s, context);
        else
            AddSimple(vh, s, context.Rect);
    }

    private void AddSimple(VertexHelper vh, Sprite s, Rect r)
    {
        if (preserveAspect && s.Rect.Width > 0 && s.Rect.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            float spriteRatio = s.Rect.Width / s.Rect.Height;
            if (r.Width / r.Height > spriteRatio)
            {
                float w = r.Height * spriteRatio;
                r = new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / spriteRatio;
                r = new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
            }
        }
        var (uvMin, uvMax) = SpriteUv(s, 0, 0, s.Rect.Width, s.Rect.Height);
        vh.AddRect(r.Min, r.Max, Color, uvMin, uvMax);
    }

    // Border is (left, bottom, right, top) in sprite pixels.
    private void AddSliced(VertexHelper vh, Sprite s, in MeshContext context)
    {
        var r = context.Rect;
        float unit = context.ReferencePixelsPerUnit / s.PixelsPerUnit;
        var border = s.Border * unit;
        float sx = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [r.X, r.X + border.X * sx, r.X + r.Width - border.Z * sx, r.X + r.Width];
        Span<float> ys = [r.Y, r.Y + border.Y * sy, r.Y + r.Height - border.W * sy, r.Y + r.Height];
        // Sprite pixels of the same cuts, from the sprite's left and bottom edges.
        var b = s.Border;
        Span<float> px = [0, b.X, s.Rect.Width - b.Z, s.Rect.Width];
        Span<float> py = [0, b.Y, s.Rect.Height - b.W, s.Rect.Height];
        var c = Color;
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (!fillCenter && xi == 1 && yi == 1) continue;
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                var (uvMin, uvMax) = SpriteUv(s, px[xi], py[yi], px[xi + 1], py[yi + 1]);
                vh.AddRect(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), c, uvMin, uvMax);
            }
        }
    }

    // Texture coordinates (origin top-left) of a part of the sprite given in sprite pixels from its bottom-left corner.
    private static (Vector2 BottomLeft, Vector2 TopRight) SpriteUv(Sprite s, float x0, float y0, float x1, float y1)
    {
        float w = s.Texture.Width, h = s.Texture.Height;
        var sr = s.Rect;
        float bottom = sr.Y + sr.Height;
        return (new Vector2((sr.X + x0) / w, (bottom - y0) / h), new Vector2((sr.X + x1) / w, (bottom - y1) / h));
    }
}
