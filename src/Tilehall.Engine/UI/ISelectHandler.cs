namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when the object became the event system's selected object.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
