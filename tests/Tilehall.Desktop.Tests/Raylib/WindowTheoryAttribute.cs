namespace Tilehall.Desktop.Tests.Raylib;

/// <summary>The table-driven <see cref="WindowFactAttribute"/>: skipped, saying so, only when there is no X display and no Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XvfbDisplay.CanRun) Skip = "no X display and no Xvfb installed (apt-get install xvfb xauth): the real-window tests did not run";
    }
}
