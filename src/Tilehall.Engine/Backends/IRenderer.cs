namespace Tilehall.Engine.Backends;

/// <summary>
/// Draws one frame: the loop calls BeginFrame, hands over the frame's draw list, then EndFrame. It also tells the
/// size of what it draws into and supplies the glyphs that text layout measures and draws with.
/// Desktop implements it over the window; <see cref="HeadlessRenderer"/> draws nothing.
/// </summary>
public interface IRenderer
{
    /// <summary>Width of the drawing area in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the drawing area in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Glyph metrics and images for text.</summary>
    ITextMeasurer TextMeasurer { get; }

    void BeginFrame();

    void Submit(DrawList drawList);

    void EndFrame();
}
