namespace Tilehall.Engine.Gui;

/// <summary>
/// A component that draws with the immediate-mode GUI. While it is enabled on an active object, the loop calls
/// <see cref="OnGui"/> twice per frame after the UI pass: first to measure (controls return their inputs unchanged and
/// draw nothing), then to handle input and draw. Both calls must make the same layout calls in the same order.
/// </summary>
public interface IGuiHandler
{
    void OnGui();
}
