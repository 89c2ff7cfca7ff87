/*
 * Draws the GUI's filled rectangles and text into the frame's draw list, and measures text for the
 * automatic layout. Drawing calls pass screen rectangles, which are limited to the current clip,
 * tinted and turned into two triangles per rectangle or glyph. Measuring and drawing share one
 * measurer and one layout object, so sizes agree, but each result must be read before the next
 * layout call replaces it. Nothing is drawn unless a frame is open, because the draw list is null
 * outside one.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Gui;

public static partial class Gui
{
    private static readonly TextLayout s_text = new();
    private static readonly TextMeasure s_textMeasure = new();
    private static ITextMeasurer s_measurer = new FixedMetricsTextMeasurer();

    internal static void UseMeasurer(ITextMeasurer measurer) => s_measurer = measurer;

    private static TextSettings SettingsOf(GuiStyle style, bool wrap) =>
        new(style.Font, Skin.SizeOf(style), 1f, style.Alignment, wrap, TruncateVertically: false);

    private static void FillRect(Rect screenRect, Color32 fill)
    {
        if (fill.A == 0 || s_list is null) return;
        var clipped = Intersect(screenRect, s_clip);
        if (clipped.Width <= 0 || clipped.Height <= 0) return;
        var c = ColorMath.Multiply(ColorMath.Multiply(fill, BackgroundColor), Color);
        // The corners are already cut to the clip, so the list draws them without one.
        s_list.ClearClip();
        var v = s_list.AddTriangles(null, 6);
        var tl = new DrawVertex(clipped.X, clipped.Y, 0, 0, c);
        var tr = new DrawVertex(clipped.X + clipped.Width, clipped.Y, 1, 0, c);
        var br = new DrawVertex(clipped.X + clipped.Width, clipped.Y + clipped.Height, 1, 1, c);
        var bl = new DrawVertex(clipped.X, clipped.Y + clipped.Height, 0, 1, c);
        v[0] = tl; v[1] = tr; v[2] = br; v[3] = tl; v[4] = br; v[5] = bl;
    }

    private static void DrawText(Rect screenRect, string text, GuiStyle style, Color32 color)
    {
        var pad = style.Padding;
        // Padding wider than the rectangle leaves a zero-sized inner area instead of a negative
        // one.
        var inner = new Rect(screenRect.X + pad.Left, screenRect.Y + pad.Top, Math.Max(0, screenRect.Width - pad.Horizontal), Math.Max(0, screenRect.Height - pad.Vertical));
        DrawText(screenRect, inner, text, SettingsOf(style, style.WordWrap), color);
    }

    // A window's title: centred in its title bar (the window style's top padding), in the window style's font.
    private static void DrawTitle(Rect bar, string text, GuiStyle windowStyle) =>
        DrawText(bar, bar, text, SettingsOf(windowStyle, wrap: false) with { Alignment = TextAnchor.MiddleCenter }, windowStyle.Normal.TextColor);

    /// <summary>
    /// Text is placed within inner but cut only at screenRect and the current clip, so glyphs may
    /// reach into the padding.
    /// </summary>
    private static void DrawText(Rect screenRect, Rect inner, string text, in TextSettings settings, Color32 color)
    {
        if (string.IsNullOrEmpty(text) || s_list is null) return;
        var visible = Intersect(screenRect, s_clip);
        if (visible.Width <= 0 || visible.Height <= 0) return;
        s_text.Layout(text, settings, inner.Width, inner.Height, 1f, s_measurer);
        if (s_text.PlacedCount == 0) return;
        var c = ColorMath.Multiply(ColorMath.Multiply(color, ContentColor), Color);
        // Glyph quads are not cut here, unlike the rectangle in FillRect; the list's clip trims
        // them, which keeps their texture coordinates intact.
        s_list.SetClip(visible);
        var v = s_list.AddTriangles(s_text.Atlas, s_text.PlacedCount * 6);
        int k = 0;
        foreach (var g in s_text.Glyphs)
        {
            float x0 = inner.X + g.X, y0 = inner.Y + g.Y, x1 = x0 + g.Width, y1 = y0 + g.Height;
            var uv = g.Uv;
            var tl = new DrawVertex(x0, y0, uv.X, uv.Y, c);
            var tr = new DrawVertex(x1, y0, uv.X + uv.Width, uv.Y, c);
            var br = new DrawVertex(x1, y1, uv.X + uv.Width, uv.Y + uv.Height, c);
            var bl = new DrawVertex(x0, y1, uv.X, uv.Y + uv.Height, c);
            v[k++] = tl; v[k++] = tr; v[k++] = br; v[k++] = tl; v[k++] = br; v[k++] = bl;
        }
        s_list.ClearClip();
    }

    private sealed class TextMeasure : GuiLayoutContext.ITextMeasure
    {
        public float Width(GuiStyle style, string text)
        {
            if (string.IsNullOrEmpty(text)) return 0;
            // With no wrapping and an unbounded box, this is the width the text wants when no line
            // has to wrap.
            s_text.Layout(text, SettingsOf(style, wrap: false), float.PositiveInfinity, float.PositiveInfinity, 1f, s_measurer);
            return s_text.Width;
        }

        public float Height(GuiStyle style, string text, float width)
        {
            // Empty text still takes one line, so a control does not collapse when its text is
            // cleared.
            if (string.IsNullOrEmpty(text)) return s_measurer.GetMetrics(style.Font, Skin.SizeOf(style)).LineHeight;
            s_text.Layout(text, SettingsOf(style, style.WordWrap), width, float.PositiveInfinity, 1f, s_measurer);
            return s_text.Height;
        }

        public float ScrollbarWidth => Skin.VerticalScrollbar.FixedWidth;
    }
}
