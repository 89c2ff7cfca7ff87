namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when the object stopped being the selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
