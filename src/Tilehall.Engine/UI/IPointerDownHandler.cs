namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when a press starts on the object (the first handler up from the hit object gets it).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
