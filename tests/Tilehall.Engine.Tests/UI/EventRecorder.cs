using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

/// <summary>Records the pointer and selection events (not drags) its object receives as "name:event" into a shared list.</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    public List<string> Log = new();
    public PointerEventData? Last;

    private void Add(string what, BaseEventData data)
    {
        Log.Add($"{Name}:{what}");
        if (data is PointerEventData p) Last = p;
    }

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);
    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Add($"click{eventData.ClickCount}", eventData);
    public void OnSelect(BaseEventData eventData) => Add("select", eventData);
    public void OnDeselect(BaseEventData eventData) => Add("deselect", eventData);
    public void OnUpdateSelected(BaseEventData eventData) => Add("update-selected", eventData);
}

/// <summary>A hit-test filter with a hole: refuses points inside a screen rectangle, as a guide mask does.</summary>
public sealed class HoleFilter : Behaviour, ICanvasRaycastFilter
{
    public Rect Hole;

    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint) => !Hole.Contains(screenPoint);
}
