/*
 * Checks how text is broken into lines, aligned, truncated and measured, using a measurer with
 * fixed character widths so that every expected number can be worked out by hand. Most tests call
 * the layout directly and read its glyph boxes; Lines condenses these into one short string per
 * row. The last test goes through a text component on a canvas and checks its mesh and preferred
 * sizes.
 */
using System.Numerics;
using Tilehall.Engine.Backends;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

/// <summary>Layout with fixed metrics at size 10: narrow characters 5 wide, wide (CJK) 10, lines 10 high.</summary>
public sealed class TextLayoutTests
{
    private static readonly FixedMetricsTextMeasurer Measurer = new();

    /// <summary>
    /// Gives "left edge:glyph count" for each row, top to bottom, because the dictionary sorts by
    /// Y. Spaces produce no glyph, so "hello world" on one line is "0:10", and an empty line yields
    /// no entry at all. The default height is large enough that truncation drops nothing.
    /// </summary>
    private static List<string> Lines(string text, float width, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, float height = 1000, float spacing = 1)
    {
        var layout = new TextLayout();
        layout.Layout(text, new TextSettings(null, 10, spacing, anchor, wrap, TruncateVertically: true), width, height, 1f, Measurer);
        // Rebuild each shown line from the glyph boxes: every box is one character's cell, rows are 10 × spacing apart.
        var rows = new SortedDictionary<float, List<PlacedGlyph>>();
        foreach (var g in layout.Glyphs)
        {
            if (!rows.TryGetValue(g.Y, out var row)) rows[g.Y] = row = new();
            row.Add(g);
        }
        return rows.Values.Select(r => $"{r.Min(g => g.X)}:{r.Count}").ToList();
    }

    /// <summary>
    /// Widths count the spaces inside a line: "aa bb" is 25 wide and fits in 30, but adding " cc"
    /// makes 40, so cc moves down and the rows hold 4 and 2 glyphs.
    /// </summary>
    public static TheoryData<string, float, string[]> Wrapping => new()
    {
        { "hello world", 1000, ["0:10"] },
        { "hello world", 40, ["0:5", "0:5"] },                  // breaks at the space, which vanishes
        { "aa bb cc", 40, ["0:6"] },                            // exactly 40 wide: fits
        { "aa bb cc", 30, ["0:4", "0:2"] },
        { "abcdefghij", 20, ["0:4", "0:4", "0:2"] },            // a word longer than the line is cut
        { "one\ntwo", 1000, ["0:3", "0:3"] },
        { "one\n\nthree", 1000, ["0:3", "0:5"] },               // the empty line still takes its row (rows 0 and 20)
        { "你好世界", 25, ["0:2", "0:2"] },                      // wide characters break anywhere
        { "ab你好", 25, ["0:3", "0:1"] },                        // "ab你" is 20 wide; 好 goes on
        { "word 漢字", 22, ["0:4", "0:2"] },
    };

    [Theory, MemberData(nameof(Wrapping))]
    public void Wraps_AtSpacesAndAroundWideCharacters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    /// <summary>
    /// The empty line has no glyphs, so only the gap between Y 0 and Y 20 and the total of three
    /// rows show that it was counted.
    /// </summary>
    [Fact]
    public void EmptyLine_KeepsItsPlaceInTheColumn()
    {
        var layout = new TextLayout();
        layout.Layout("one\n\nthree", new TextSettings(null, 10, 1, TextAnchor.UpperLeft, true, false), 1000, 1000, 1f, Measurer);
        Assert.Equal([0f, 20f], layout.Glyphs.ToArray().Select(g => g.Y).Distinct());
        Assert.Equal(30, layout.Height);
    }

    /// <summary>
    /// The offset is the free space, halved for the middle and whole for the lower right: (85 - 15)
    /// / 2 = 35 and 85 - 15 = 70 across, (100 - 10) / 2 = 45 and 100 - 10 = 90 down.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 45)]       // "abc" is 15 wide in 85; one line of 10 in 100
    [InlineData(TextAnchor.LowerRight, 70, 90)]
    public void Aligns_TheBlockInTheRectangle(TextAnchor anchor, float x, float y)
    {
        var layout = new TextLayout();
        layout.Layout("abc", new TextSettings(null, 10, 1, anchor, true, true), 85, 100, 1f, Measurer);
        Assert.Equal(x, layout.Glyphs[0].X);
        Assert.Equal(y, layout.Glyphs[0].Y);
    }

    [Fact]
    public void Truncation_DropsLinesBelowTheRectangle_LineSpacingSpreadsThem()
    {
        // Each pair fills the width of 10, giving three rows. Two end at 20, within 25; the third
        // would end at 30 and is dropped whole.
        Assert.Equal(["0:2", "0:2"], Lines("aa bb cc", 10, height: 25));
        var layout = new TextLayout();
        layout.Layout("a\nb", new TextSettings(null, 10, 1.5f, TextAnchor.UpperLeft, true, false), 100, 100, 1f, Measurer);
        Assert.Equal([0f, 15f], layout.Glyphs.ToArray().Select(g => g.Y));
        // Spacing stretches the step from row to row, not the last row: 15 + 10 = 25.
        Assert.Equal(25, layout.Height);
    }

    [Fact]
    public void PixelScale_PicksTheGlyphSize_ButMeasuresInCanvasUnits()
    {
        var layout = new TextLayout();
        layout.Layout("ab", new TextSettings(null, 10, 1, TextAnchor.UpperLeft, false, false), 100, 100, 2f, Measurer);
        // Two characters of 5 units. A scale of 2 leaking into the result would give 20 here and
        // 10 for the second glyph.
        Assert.Equal(10, layout.Width);
        Assert.Equal(5, layout.Glyphs[1].X);
    }

    [Fact]
    public void TextComponent_BuildsOneQuadPerVisibleCharacter_AndReportsItsPreferredSize()
    {
        var fixture = new TextHost();
        var text = fixture.Text;
        text.Value = "ab cd";
        text.FontSize = 10;
        fixture.Tick();
        // Four visible characters with four vertices each; the space adds no quad, though it does
        // count in the preferred width of 25 below.
        Assert.Equal(4 * 4, text.MeshVertices.Length);
        var context = new MeshContext(text.RectTransform.Rect, 1, 100, Measurer);
        Assert.Equal(25, text.GetPreferredWidth(context));
        Assert.Equal(10, text.GetPreferredHeight(context));
        // "ab cd" needs 25, so at a width of 12 it wraps into two rows of 10.
        Assert.Equal(20, text.GetPreferredHeight(context with { Rect = context.Rect with { Width = 12 } }));
        fixture.Dispose();
    }

    /// <summary>
    /// The outer class is no UI fixture, so this one supplies a canvas for the one test that needs
    /// it and opens the protected Frame as Tick.
    /// </summary>
    private sealed class TextHost : UiFixture
    {
        public readonly Text Text;
        public TextHost() => Text = Rect(CanvasObject, "t", Vector2.Zero, new Vector2(100, 40)).SceneObject.AddComponent<Text>();
        public void Tick() => Frame();
    }
}
