namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when a press moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
