namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when the press that went down on the object ends.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
