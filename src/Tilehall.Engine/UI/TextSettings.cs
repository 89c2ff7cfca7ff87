using Tilehall.Engine.Assets;

namespace Tilehall.Engine.UI;

/// <summary>How a text is laid out: font (null: the renderer's default), size in canvas units, line spacing factor, alignment, and what happens at the rectangle's edges.</summary>
public readonly record struct TextSettings(Font? Font, int FontSize, float LineSpacing, TextAnchor Alignment, bool Wrap, bool TruncateVertically);
