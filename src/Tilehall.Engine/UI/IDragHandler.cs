namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when a drag moved.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
