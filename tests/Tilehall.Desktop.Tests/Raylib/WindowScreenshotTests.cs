namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>One display for all the window tests of the run.</summary>
[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>;

/// <summary>
/// The UI demo scene drawn by the real window at 1280×720 (canvas scale 1): pixels where the layout puts things.
/// Screen positions below are window pixels (origin top-left).
/// </summary>
[Collection("window")]
public sealed class WindowScreenshotTests(XvfbDisplay display)
{
    private static readonly (byte, byte, byte) Background = (24, 36, 56);
    private static readonly (byte, byte, byte) Entry0 = (52, 101, 164);

    private static void AssertColour((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4;
        Assert.True(near, $"{what}: expected {expected}, found {actual}");
    }

    private static int BrightPixels(PngImage shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot[x, y] is var (r, g, b) && r > 200 && g > 200 && b > 200) n++;
        return n;
    }

    [WindowFact]
    public void DemoScene_DrawsSpritesTextAndAClippedList_WhereTheLayoutPutsThem()
    {
        var (shot, _) = WindowRun.Screenshot(display, "UiDemo", frames: 10);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        AssertColour((230, 120, 40), shot[180, 210], "centre of the tile sprite");
        AssertColour((150, 70, 20), shot[118, 210], "border of the tile sprite");
        AssertColour(Background, shot[640, 700], "screen background");

        // The list's view spans x 500..1140, y 150..630; its content runs on far below.
        AssertColour(Entry0, shot[520, 165], "first entry, inside the view");
        AssertColour(Background, shot[520, 640], "an entry row that continues below the view is cut at its edge");
        AssertColour((12, 18, 30), shot[1130, 400], "the view's own background at its right margin");

        // Text: the title is white glyphs on the background, centred at the top; the band around it stays empty.
        Assert.InRange(BrightPixels(shot, 500, 20, 780, 80), 300, 8000);
        Assert.Equal(0, BrightPixels(shot, 0, 20, 400, 80));
        Assert.InRange(BrightPixels(shot, 140, 360, 220, 400), 40, 2000);     // "Play" on its button
    }

    [WindowFact]
    public void SyntheticClicks_OnTheToggleAndHeldOnTheButton_ChangeWhatIsDrawn()
    {
        var (before, _) = WindowRun.Screenshot(display, "UiDemo", frames: 8);
        AssertColour((235, 235, 235), before[84, 480], "toggle box before the click (check mark hidden)");
        AssertColour((40, 90, 200), before[100, 360], "button before the press");

        var script = """
            2 move 84 480
            3 press
            4 release
            6 move 100 360
            7 press
            """;
        var (after, output) = WindowRun.Screenshot(display, "UiDemo", frames: 12, inputScript: script);
        AssertColour((60, 200, 80), after[84, 480], "check mark after the click");
        AssertColour((19, 42, 94), after[100, 360], "button while held: tinted with the pressed colour");
        Assert.Contains("window: 12 frames", output);
        // The sprite and the glyph atlas go up once each, and the atlas again only in frames that added glyphs.
        var uploads = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"(\d+) texture uploads").Groups[1].Value);
        Assert.InRange(uploads, 2, 5);
    }
}
