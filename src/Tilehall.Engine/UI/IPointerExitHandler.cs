namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when the pointer leaves the object and everything below it.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
