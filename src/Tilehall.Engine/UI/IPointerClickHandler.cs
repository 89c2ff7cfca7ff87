namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when a press went down and up on the object without turning into a drag.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
