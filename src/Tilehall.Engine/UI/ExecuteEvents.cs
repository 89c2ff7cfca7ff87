using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>Calls one handler method of a component with the event's data.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

/// <summary>
/// Delivers UI events to components: <see cref="Execute{T}"/> calls every enabled component of an object that
/// implements the handler interface; <see cref="ExecuteHierarchy{T}"/> goes up from an object to the first one that
/// handles it. An exception in a handler is reported and the delivery goes on.
/// </summary>
public static class ExecuteEvents
{
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, d) => h.OnDrag(Pointer(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, d) => h.OnEndDrag(Pointer(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, d) => h.OnScroll(Pointer(d));
    public static readonly EventFunction<ISelectHandler> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);

    private static PointerEventData Pointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException($"a pointer event needs {nameof(PointerEventData)}, not {d.GetType().Name}");

    /// <summary>Calls <paramref name="functor"/> on every enabled <typeparamref name="T"/> component of <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (EngineObject.IsNull(target) || !target!.ActiveInHierarchy) return false;
        var handlers = ListPool<Component>.Rent();
        foreach (var c in target.ComponentList)
            if (c is T && c.Live) handlers.Add(c);
        foreach (var c in handlers)
        {
            if (c.IsDestroyed || !c.Live) continue;    // an earlier handler may have switched it off
            try { functor((T)(object)c, eventData); }
            catch (Exception ex) { EngineLoop.ReportException(ex); }
        }
        bool any = handlers.Count > 0;
        ListPool<Component>.Return(handlers);
        return any;
    }

    /// <summary>Executes on the first object from <paramref name="root"/> upwards that has a handler; returns that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
            if (Execute(o, eventData, functor)) return o;
        return null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled <typeparamref name="T"/> component, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var o = root; o is not null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }

    public static bool CanHandle<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (EngineObject.IsNull(target) || !target!.ActiveInHierarchy) return false;
        foreach (var c in target.ComponentList)
            if (c is T && c.Live) return true;
        return false;
    }
}
