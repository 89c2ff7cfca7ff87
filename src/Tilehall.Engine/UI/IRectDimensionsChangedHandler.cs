namespace Tilehall.Engine.UI;

/// <summary>
/// A component told, after the UI pass of a frame, that the size of its object's layout rectangle differs from the
/// size it had in the pass before (not when it is first seen). Changes it makes show from the next frame.
/// </summary>
public interface IRectDimensionsChangedHandler
{
    void OnRectDimensionsChanged();
}
