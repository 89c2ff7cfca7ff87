namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when every frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
