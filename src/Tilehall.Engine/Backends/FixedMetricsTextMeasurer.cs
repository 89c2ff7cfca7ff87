using Tilehall.Engine.Assets;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Backends;

/// <summary>
/// Glyphs with fixed metrics, for headless runs and layout tests: every glyph is a box as tall as the line
/// (the line height is the pixel size), half the pixel size wide, and wide characters (CJK) a whole pixel size.
/// Spaces are empty boxes. All fonts measure the same.
/// </summary>
public sealed class FixedMetricsTextMeasurer : ITextMeasurer
{
    public int Generation => 0;

    public FontMetrics GetMetrics(Font? font, int pixelSize) => new(pixelSize, pixelSize * 0.8f);

    public bool TryGetGlyph(Font? font, int pixelSize, int codepoint, out GlyphInfo glyph)
    {
        float advance = TextBreaks.IsWide(codepoint) ? pixelSize : pixelSize * 0.5f;
        bool blank = codepoint == ' ' || codepoint == '\t' || codepoint == 0x3000;
        glyph = new GlyphInfo(advance, 0, 0, blank ? 0 : advance, blank ? 0 : pixelSize, null, new Scene.Rect(0, 0, 1, 1));
        return true;
    }
}
