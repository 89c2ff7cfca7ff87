/*
 * Lays a string out through TextLayout and turns the placed glyphs into quads. OnPopulateMesh
 * fills this object's own layout, from which MainTexture then takes the atlas, while the
 * preferred-size methods run the same settings with limits lifted through a separate shared
 * layout. Setters mark everything dirty when the measured size can change, and only the vertices
 * otherwise.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// A string drawn in a rectangle: font (null: the renderer's default), size, colour, alignment, wrapping, line
/// spacing. Any Unicode text; wide characters wrap anywhere. One quad per visible character, so mesh modifiers
/// (gradients) act per glyph.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>
    /// Shared by every Text, so a result holds only until the next measurement and must be read
    /// straight after Layout. Measuring here leaves the glyphs and atlas of the drawn mesh
    /// untouched.
    /// </summary>
    private static readonly TextLayout s_measure = new();

    [Authored] private string text = "";
    [Authored] private Font? font;
    [Authored] private int fontSize = 14;
    [Authored] private float lineSpacing = 1f;
    [Authored] private TextAnchor alignment = TextAnchor.UpperLeft;
    [Authored] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [Authored] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    private readonly TextLayout _layout = new();

    /// <summary>The string shown.</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            SetAllDirty();
        }
    }

    public Font? Font { get => font; set { font = value; SetAllDirty(); } }

    public int FontSize { get => fontSize; set { fontSize = Math.Max(1, value); SetAllDirty(); } }

    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetAllDirty(); } }

    /// <summary>
    /// Alignment moves lines without changing the preferred size, so only the mesh is rebuilt.
    /// </summary>
    public TextAnchor Alignment { get => alignment; set { alignment = value; SetVerticesDirty(); } }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; SetAllDirty(); } }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; SetVerticesDirty(); } }

    /// <summary>The layout of the last mesh build (lines, size, glyph boxes).</summary>
    public TextLayout Layout => _layout;

    /// <summary>
    /// Null until a layout has found a glyph with an image, so the mesh has to be built before this
    /// is read.
    /// </summary>
    public override Texture2D? MainTexture => _layout.Atlas;

    /// <summary>
    /// Glyphs are requested at font size times pixel scale, so a mesh built for one scale does not
    /// suit another.
    /// </summary>
    protected override bool DependsOnScale => true;

    /// <summary>
    /// A destroyed font is passed as null, which selects the default font.
    /// </summary>
    private TextSettings Settings => new(font is { IsDestroyed: false } ? font : null, fontSize, lineSpacing, alignment,
        horizontalOverflow == HorizontalWrapMode.Wrap, verticalOverflow == VerticalWrapMode.Truncate);

    protected override void OnPopulateMesh(VertexHelper vh, in MeshContext context)
    {
        var r = context.Rect;
        _layout.Layout(text, Settings, r.Width, r.Height, context.PixelScale, context.Text);
        var c = Color;
        // Layout positions run down from the top edge while mesh y runs up. With top = 20, a glyph
        // at Y 5 and height 10 covers 5 to 15.
        float top = r.Y + r.Height;
        foreach (var g in _layout.Glyphs)
        {
            var uv = g.Uv;
            // Texture coordinates start at the top-left, so the quad's bottom edge takes the
            // larger V.
            vh.AddRect(new Vector2(r.X + g.X, top - g.Y - g.Height), new Vector2(r.X + g.X + g.Width, top - g.Y), c,
                new Vector2(uv.X, uv.Y + uv.Height), new Vector2(uv.X + uv.Width, uv.Y));
        }
    }

    public float GetPreferredWidth(in MeshContext context)
    {
        // Without wrapping only line feeds split the text, so this is the widest such line.
        s_measure.Layout(text, Settings with { Wrap = false, TruncateVertically = false }, float.PositiveInfinity, float.PositiveInfinity, context.PixelScale, context.Text);
        return s_measure.Width;
    }

    public float GetPreferredHeight(in MeshContext context)
    {
        // Wraps at the rectangle's current width, so that must be settled first. Three lines of
        // height 16 at spacing 1.5 give 24 * 2 + 16 = 64.
        s_measure.Layout(text, Settings with { TruncateVertically = false }, context.Rect.Width, float.PositiveInfinity, context.PixelScale, context.Text);
        return s_measure.Height;
    }
}
