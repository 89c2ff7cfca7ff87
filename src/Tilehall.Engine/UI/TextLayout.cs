using System.Text;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Backends;

namespace Tilehall.Engine.UI;

/// <summary>
/// Lays out a string in a rectangle: splits it into lines (at line feeds; when wrapping, at spaces or around wide
/// characters, and inside a word only when it does not fit on a line of its own), aligns the lines, and places one
/// glyph image per visible character. Glyphs come from the renderer at the on-screen pixel size (font size times the
/// canvas scale) and are measured back in canvas units. The buffers are kept for the next layout.
/// </summary>
public sealed class TextLayout
{
    private struct Slot
    {
        public int Codepoint;
        public GlyphInfo Glyph;
        public float Advance;
    }

    private readonly record struct Line(int Start, int End, float Width);

    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private readonly List<Line> _lines = new();
    private PlacedGlyph[] _placed = new PlacedGlyph[64];
    private float _lineHeight, _lineStep, _scale;

    /// <summary>Glyph images of the last layout.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => _placed.AsSpan(0, PlacedCount);

    public int PlacedCount { get; private set; }

    /// <summary>Number of lines shown by the last layout.</summary>
    public int LineCount { get; private set; }

    /// <summary>Width of the widest line of the last layout (canvas units).</summary>
    public float Width { get; private set; }

    /// <summary>Height of all the lines of the last layout, shown or not (canvas units).</summary>
    public float Height { get; private set; }

    /// <summary>The atlas of the glyphs (the first glyph's; a renderer keeps one atlas for all).</summary>
    public Texture2D? Atlas { get; private set; }

    /// <summary>Lays <paramref name="text"/> out in a rectangle of <paramref name="width"/> × <paramref name="height"/> canvas units.</summary>
    public void Layout(string text, in TextSettings settings, float width, float height, float pixelScale, ITextMeasurer measurer)
    {
        _scale = pixelScale > 0 ? pixelScale : 1f;
        int pixelSize = Math.Max(1, (int)MathF.Round(settings.FontSize * _scale));
        var metrics = measurer.GetMetrics(settings.Font, pixelSize);
        _lineHeight = metrics.LineHeight / _scale;
        _lineStep = _lineHeight * settings.LineSpacing;
        Decode(text ?? "", settings.Font, pixelSize, measurer);
        BreakLines(settings.Wrap ? width : float.PositiveInfinity);
        Place(settings, width, height);
    }

    private void Decode(string text, Font? font, int pixelSize, ITextMeasurer measurer)
    {
        _slotCount = 0;
        Atlas = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            ref var slot = ref _slots[_slotCount++];
            slot.Codepoint = cp;
            if (cp is '\n' or '\r')
            {
                slot.Glyph = default;
                slot.Advance = 0;
                continue;
            }
            if (!measurer.TryGetGlyph(font, pixelSize, cp, out slot.Glyph) && !measurer.TryGetGlyph(font, pixelSize, '?', out slot.Glyph))
                slot.Glyph = default;
            slot.Advance = slot.Glyph.Advance / _scale;
            if (Atlas is null && slot.Glyph.Atlas is { } atlas && slot.Glyph.Width > 0) Atlas = atlas;
        }
    }

    private void BreakLines(float maxWidth)
    {
        _lines.Clear();
        int start = 0;
        float width = 0;
        int breakAt = -1;           // first slot of the next line if we break at the last opportunity
        float widthAtBreak = 0;     // width of the line up to that opportunity, without trailing spaces
        for (int i = 0; i < _slotCount; i++)
        {
            int cp = _slots[i].Codepoint;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                _lines.Add(new Line(start, i, TrimmedWidth(start, i)));
                start = i + 1;
                width = 0;
                breakAt = -1;
                continue;
            }
            float adv = _slots[i].Advance;
            bool space = TextBreaks.IsBreakingSpace(cp);
            bool wide = TextBreaks.IsWide(cp);
            if (wide && i > start)
            {
                breakAt = i;
                widthAtBreak = TrimmedWidth(start, i);
            }
            if (!space && width + adv > maxWidth + 0.001f && i > start)
            {
                if (breakAt > start)
                {
                    _lines.Add(new Line(start, breakAt, widthAtBreak));
                    start = SkipSpaces(breakAt);
                }
                else
                {
                    // A word longer than the line: cut it where it overflows.
                    _lines.Add(new Line(start, i, TrimmedWidth(start, i)));
                    start = i;
                }
                width = Measure(start, i);
                breakAt = -1;
            }
            if (space)
            {
                breakAt = i + 1;
                widthAtBreak = TrimmedWidth(start, i);
            }
            width += adv;
            if (wide)
            {
                breakAt = i + 1;
                widthAtBreak = width;
            }
        }
        _lines.Add(new Line(start, _slotCount, TrimmedWidth(start, _slotCount)));
    }

    private int SkipSpaces(int i)
    {
        while (i < _slotCount && TextBreaks.IsBreakingSpace(_slots[i].Codepoint)) i++;
        return i;
    }

    private float Measure(int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += _slots[i].Advance;
        return w;
    }

    private float TrimmedWidth(int from, int to)
    {
        while (to > from && (TextBreaks.IsBreakingSpace(_slots[to - 1].Codepoint) || _slots[to - 1].Codepoint == '\r')) to--;
        return Measure(from, to);
    }

    private void Place(in TextSettings settings, float width, float height)
    {
        int total = _lines.Count;
        Height = total == 0 ? 0 : _lineStep * (total - 1) + _lineHeight;
        int shown = total;
        if (settings.TruncateVertically)
            while (shown > 0 && _lineStep * (shown - 1) + _lineHeight > height + 0.001f) shown--;
        LineCount = shown;
        float blockHeight = shown == 0 ? 0 : _lineStep * (shown - 1) + _lineHeight;
        int column = (int)settings.Alignment % 3, row = (int)settings.Alignment / 3;
        float top = row == 0 ? 0 : row == 1 ? (height - blockHeight) / 2 : height - blockHeight;

        Width = 0;
        PlacedCount = 0;
        for (int li = 0; li < total; li++) Width = Math.Max(Width, _lines[li].Width);
        for (int li = 0; li < shown; li++)
        {
            var line = _lines[li];
            float x = column == 0 ? 0 : column == 1 ? (width - line.Width) / 2 : width - line.Width;
            float y = top + li * _lineStep;
            for (int i = line.Start; i < line.End; i++)
            {
                ref readonly var s = ref _slots[i];
                var g = s.Glyph;
                if (g.Width > 0 && g.Height > 0)
                {
                    if (PlacedCount == _placed.Length) Array.Resize(ref _placed, _placed.Length * 2);
                    _placed[PlacedCount++] = new PlacedGlyph(x + g.OffsetX / _scale, y + g.OffsetY / _scale, g.Width / _scale, g.Height / _scale, g.Atlas, g.Uv);
                }
                x += s.Advance;
            }
        }
    }
}
