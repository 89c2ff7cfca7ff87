namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when a press starts on the object that would receive a drag.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
