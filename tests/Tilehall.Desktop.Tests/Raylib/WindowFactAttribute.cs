namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>A test that needs a real X display: it runs with the display in DISPLAY, or with its own Xvfb; skipped, saying so, only when there is neither.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XvfbDisplay.CanRun) Skip = "no X display and no Xvfb installed (apt-get install xvfb xauth): the real-window tests did not run";
    }
}
