namespace Tilehall.Engine.Backends;

/// <summary>
/// Draws one frame: the loop calls BeginFrame, hands over the frame's draw list, then EndFrame.
/// Desktop implements it over the window; <see cref="HeadlessRenderer"/> draws nothing.
/// </summary>
public interface IRenderer
{
    void BeginFrame();

    void Submit(DrawList drawList);

    void EndFrame();
}
