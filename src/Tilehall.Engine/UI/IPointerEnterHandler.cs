namespace Tilehall.Engine.UI;

/// <summary>Called by the event system when the pointer comes over the object or one below it.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
