namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>
/// The shipped game in the real window at 1280×720 (canvas scale 1), playing its own seat against the embedded
/// server: the table screen after a few seconds. Window pixels, origin top-left.
/// </summary>
[Collection("window")]
public sealed class MahjongWindowTests(XvfbDisplay display)
{
    // TableLayout.lua lays the hand out 52×72 with its bottom 8 above the screen's bottom edge; a face is ivory
    // (245, 240, 220; make_tiles.py) inside a thin brown edge, its marks in the middle. The tile chosen to discard
    // stands up to 14 higher.
    private const int HandTop = 720 - 8 - 72;
    private const int TileWidth = 52;

    private static bool Ivory((byte R, byte G, byte B) c) => Math.Abs(c.R - 245) <= 12 && Math.Abs(c.G - 240) <= 12 && Math.Abs(c.B - 220) <= 14;

    /// <summary>Runs of ivory along row <paramref name="y"/> at least 30 pixels long: one per tile face crossed.</summary>
    private static List<(int Start, int Length)> FaceRuns(PngImage shot, int y)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int x = 0; x <= shot.Width; x++)
        {
            bool ivory = x < shot.Width && Ivory(shot[x, y]);
            if (ivory && start < 0) start = x;
            if (!ivory && start >= 0)
            {
                if (x - start >= 30) runs.Add((start, x - start));
                start = -1;
            }
        }
        return runs;
    }

    [WindowFact]
    public void TableScreen_AfterAFewSecondsOfAutoplay_ShowsTheHandAsARowOfFacesAlongTheBottom()
    {
        var (shot, output) = WindowRun.Screenshot(display, scene: null, frames: 300,
            environment: new Dictionary<string, string> { ["TILEHALL_AUTOPLAY"] = "1" }, withServer: true);
        Assert.Contains("[mahjong] deal hand 1", output);

        // Just below the top edge of the tiles, every face is plain ivory from side to side (lower down, the marks of
        // some faces — eight dots — reach out to the sides).
        var faces = FaceRuns(shot, HandTop + 3);
        Assert.True(faces.Count is 13 or 14, $"{faces.Count} tile faces along the bottom: {string.Join(", ", faces)}\n{output}");
        foreach (var (start, length) in faces) Assert.InRange(length, TileWidth - 10, TileWidth);
        // Tiles a tile apart, but for one gap at most a little wider (the drawn tile standing off; the frame may catch
        // the hand just after a discard, before the row closes up), the row centred on the screen.
        var gaps = Enumerable.Range(1, faces.Count - 1).Select(i => faces[i].Start - faces[i - 1].Start).ToList();
        Assert.True(gaps.Count(g => g < TileWidth - 2 || g > TileWidth + 2) <= 1, "gaps between faces: " + string.Join(", ", gaps));
        Assert.All(gaps, g => Assert.InRange(g, TileWidth - 2, TileWidth + 24));
        int middle = (faces[0].Start + faces[^1].Start + faces[^1].Length) / 2;
        Assert.InRange(middle, 640 - 40, 640 + 40);

        // Each face shows its marks: coloured or dark pixels in its middle.
        foreach (var (start, length) in faces)
        {
            int marks = 0;
            for (int y = HandTop + 12; y < HandTop + 70; y++)
                for (int x = start + 2; x < start + length - 2; x++)
                    if (!Ivory(shot[x, y]) && shot[x, y] is var (r, g, b) && Math.Min(r, Math.Min(g, b)) < 180) marks++;
            Assert.True(marks > 40, $"the face at x {start} shows {marks} marked pixels");
        }

        // Above the hand (and the chosen tile standing up) lies the felt, not more tiles; below it, the screen's edge.
        Assert.Empty(FaceRuns(shot, HandTop - 20));
        Assert.Empty(FaceRuns(shot, 716));
    }

    [WindowFact]
    public void TheKeyboardAlone_StartsTheGame_Discards_Passes_AndDealsTheNextHand()
    {
        // Enter in the lobby plays; then Enter (discard the chosen tile, or the next hand) and Space (pass) by turns.
        var script = new List<string> { "60 key Return", "61 keyup Return" };
        for (int frame = 200; frame < 1700; frame += 12)
        {
            string key = frame / 12 % 2 == 0 ? "Return" : "Space";
            script.Add($"{frame} key {key}");
            script.Add($"{frame + 1} keyup {key}");
        }
        var (_, output) = WindowRun.Screenshot(display, scene: null, frames: 1700, inputScript: string.Join("\n", script),
            withServer: true, serverConfig: """{ "botDelayMs": 60, "claimTimeoutMs": 6000, "turnTimeoutMs": 30000 }""");

        Assert.Contains("[mahjong] deal hand 1", output);
        Assert.Contains("[mahjong] deal hand 2", output);          // the result panel's Enter dealt again
        Assert.Matches(@"\[mahjong\] discard \d+ seat 0", output);
        Assert.DoesNotContain("stopped on an error", output);
    }
}
