namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when the press that dragged the object ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
