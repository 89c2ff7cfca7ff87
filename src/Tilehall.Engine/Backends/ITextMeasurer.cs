using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Backends;

/// <summary>
/// Glyphs of fonts at pixel sizes, for text layout and drawing. A null font is the renderer's default font.
/// Glyph images live in atlas textures; when a renderer has to start its atlases over, it raises
/// <see cref="Generation"/>, and every text built with older glyphs builds again.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Changes whenever glyphs handed out before may no longer be valid.</summary>
    int Generation { get; }

    FontMetrics GetMetrics(Font? font, int pixelSize);

    /// <summary>The glyph of <paramref name="codepoint"/>; false when neither the font nor a fallback has one.</summary>
    bool TryGetGlyph(Font? font, int pixelSize, int codepoint, out GlyphInfo glyph);
}
