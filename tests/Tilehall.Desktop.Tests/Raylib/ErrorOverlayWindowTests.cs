using Tilehall.Desktop.Tests.Support;

namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>The real window of a game whose script fails: the frame is covered by the error overlay, not left half-drawn.</summary>
[Collection("window")]
public sealed class ErrorOverlayWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly DevGame _game = new();

    public void Dispose() => _game.Dispose();

    [WindowFact]
    public void AnUncaughtError_CoversTheWindowWithTheOverlay_ItsMessageInRed_AndItsKeysAtTheBottom()
    {
        string shot = Path.Combine(_game.DataDir + "-shot", "crash.png");
        using var run = new LiveTilehall(_game.RunArgs("--scene", "Crash", "--frames", "30", "--screenshot", shot, "--width", "960", "--height", "540"),
            new Dictionary<string, string> { ["DISPLAY"] = display.Display });
        Assert.Equal(1, run.WaitForExit(60));
        var image = PngImage.Load(shot);

        // The backdrop over the window's green: dark, with no green left to speak of.
        var (r, g, b) = image[900, 300];
        Assert.True(r < 40 && g < 30 && b < 30, $"backdrop expected at (900, 300), found ({r}, {g}, {b})");
        Assert.True(Count(image, 0, 20, 960, 60, (r, g, b) => r > 180 && g < 160 && b < 150) > 200, "no red message at the top");
        Assert.True(Count(image, 0, 480, 960, 540, (r, g, b) => r > 200 && g > 200 && b > 200) > 100, "no key help at the bottom");
        Directory.Delete(Path.GetDirectoryName(shot)!, recursive: true);
    }

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (image[x, y] is var (r, g, b) && match(r, g, b)) n++;
        return n;
    }
}
