using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

/// <summary>
/// Passes every click, down, up, enter and exit that reaches its object on to all the other objects under the pointer,
/// in the event system's ray cast order, so a guide overlay does not swallow the taps meant for what lies below.
/// </summary>
public class GuidePostEvent : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private static readonly List<RaycastResult> s_hits = new();

    // Two overlays under one pointer would pass the same event back and forth for ever: an event being passed on is
    // not passed on again.
    private static bool s_posting;

    public void OnPointerClick(PointerEventData eventData) => PostToOthers(eventData, "OnPointerClick", ExecuteEvents.PointerClickHandler);

    public void OnPointerDown(PointerEventData eventData) => PostToOthers(eventData, "OnPointerDown", ExecuteEvents.PointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => PostToOthers(eventData, "OnPointerUp", ExecuteEvents.PointerUpHandler);

    public void OnPointerEnter(PointerEventData eventData) => PostToOthers(eventData, "OnPointerEnter", ExecuteEvents.PointerEnterHandler);

    public void OnPointerExit(PointerEventData eventData) => PostToOthers(eventData, "OnPointerExit", ExecuteEvents.PointerExitHandler);

    private static void PostToOthers<T>(PointerEventData eventData, string handlerName, EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        EngineLog.Log(handlerName);
        if (s_posting || EventSystem.Current is not { } eventSystem) return;
        var hits = s_hits;
        s_posting = true;
        try
        {
            eventSystem.RaycastAll(eventData, hits);
            var current = eventData.PointerCurrentRaycast.SceneObject;
            foreach (var hit in hits)
                if (!ReferenceEquals(hit.SceneObject, current)) ExecuteEvents.Execute(hit.SceneObject, eventData, handler);
        }
        finally
        {
            s_posting = false;
            hits.Clear();
        }
    }
}
