using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// Turns pointer input into UI events, once per frame in its update: the ray cast finds the graphics under each
/// pointer (mouse buttons, or fingers when there are touches), and enter, exit, down, up, click, drag, scroll,
/// select and update-selected go to the components that implement the handler interfaces (see EventSystem.Pointers.cs).
/// The enabled event system enabled last is <see cref="Current"/>; only it processes input.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    [Authored] private int pixelDragThreshold = 10;

    private SceneObject? _selected;
    private BaseEventData? _selectData;
    private bool _selecting;

    /// <summary>The current event system of the current loop, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var list = Loop.EngineLoop.Current.Canvases.EventSystems;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    /// <summary>Screen pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold
    {
        get => pixelDragThreshold;
        set => pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>The selected object, or null.</summary>
    public SceneObject? CurrentSelected => EngineObject.IsNull(_selected) ? null : _selected;

    /// <summary>Selects <paramref name="selected"/> (null: nothing): the old one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (_selecting) throw new InvalidOperationException("SetSelected called from a select or deselect handler");
        if (ReferenceEquals(CurrentSelected, selected)) return;
        _selecting = true;
        try
        {
            var data = _selectData ??= new BaseEventData(this);
            data.Reset();
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the hit-testable graphics under the pointer's position,
    /// front to back, as drawn in the last frame.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SceneObject.World.Canvases.Raycast(eventData.Position, results);
    }

    /// <summary>Whether the pointer (the left mouse button's by default) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is not null;

    protected override void OnEnable() => SceneObject.World.Canvases.EventSystems.Add(this);

    protected override void OnDisable()
    {
        SceneObject.World.Canvases.EventSystems.Remove(this);
        ReleaseAllPointers();
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        if (CurrentSelected is { } selected)
        {
            var data = _selectData ??= new BaseEventData(this);
            data.Reset();
            ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        }
        ProcessPointers();
    }
}
