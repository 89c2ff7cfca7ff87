using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>What every UI event carries: the event system and whether a handler has used the event up.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;
}
