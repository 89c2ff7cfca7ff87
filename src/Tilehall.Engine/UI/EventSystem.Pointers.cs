/*
 * Turns one frame's mouse or touch input into pointer events on scene objects. ProcessPointers
 * picks the source; each pointer's record in _pointers is refreshed with position, delta and the
 * front hit, then passes through press, hover and drag handling. Those records carry the pressed,
 * dragged and hovered objects from frame to frame, so a release or an exit reaches the object that
 * got the matching press or enter. ReleaseAllPointers ends whatever is still open and forgets the
 * records.
 */
using System.Numerics;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Input;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using InputState = Tilehall.Engine.Input.Input;

namespace Tilehall.Engine.UI;

public sealed partial class EventSystem
{
    // Presses on the same object closer than this make a double (triple …) click.
    private const float MultiClickSeconds = 0.3f;

    /// <summary>
    /// Touches use their finger id as key; mouse buttons 0, 1 and 2 use -1, -2 and -3.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<int> _ended = new();
    /// <summary>
    /// False until the mouse has been read once, so that the first frame reports no jump from a
    /// position never set.
    /// </summary>
    private bool _mouseSeen;

    private void ProcessPointers()
    {
        // While any touch exists, the mouse is not read at all.
        if (InputState.TouchCount > 0) ProcessTouches();
        else ProcessMouse();
    }

    private void ProcessMouse()
    {
        var position = LayoutRectUtility.WindowToScreen(InputState.PointerPosition, Screen.Height);
        var left = Pointer(-1);
        RaycastResult hit = default;
        // All three records are brought up to date before any event goes out, and they share a
        // single ray cast made for button 0.
        for (int b = 0; b < 3; b++)
        {
            var data = Pointer(-1 - b);
            data.Reset();
            // Needs the previous Position, so it must stay above the assignment that replaces it.
            data.Delta = _mouseSeen ? position - data.Position : Vector2.Zero;
            data.Position = position;
            data.Button = (InputButton)b;
            data.ScrollDelta = b == 0 ? InputState.ScrollDelta : Vector2.Zero;
            if (b == 0) hit = Raycast(data);
            data.PointerCurrentRaycast = hit;
        }
        _mouseSeen = true;

        for (int b = 0; b < 3; b++)
        {
            var data = Pointer(-1 - b);
            bool down = InputState.GetPointerButtonDown(b), up = InputState.GetPointerButtonUp(b);
            // Both in one frame: held now means it was let go and pressed again (a new press, no click), else a click.
            if (down && up && InputState.GetPointerButton(b))
            {
                ProcessPress(data, pressed: false, released: true, touch: false);
                ProcessPress(data, pressed: true, released: false, touch: false);
            }
            else
            {
                ProcessPress(data, down, up, touch: false);
            }
            // Following the mouse from frame to frame is left to button 0, so one movement does
            // not send its enter and exit events three times.
            if (b == 0) ProcessMove(data);
            ProcessDrag(data);
        }

        if (left.IsScrolling()) ExecuteEvents.ExecuteHierarchy(hit.SceneObject, left, ExecuteEvents.ScrollHandler);
    }

    private void ProcessTouches()
    {
        int height = Screen.Height;
        for (int i = 0; i < InputState.TouchCount; i++)
        {
            var touch = InputState.GetTouch(i);
            var data = Pointer(touch.FingerId);
            data.Reset();
            var position = LayoutRectUtility.WindowToScreen(touch.Position, height);
            // A new touch has no previous position to measure from.
            data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : position - data.Position;
            data.Position = position;
            data.Button = InputButton.Left;
            data.ScrollDelta = Vector2.Zero;
            data.PointerCurrentRaycast = Raycast(data);
            bool released = touch.Phase == TouchPhase.Ended;
            ProcessPress(data, touch.Phase == TouchPhase.Began, released, touch: true);
            if (released) _ended.Add(touch.FingerId);
            else
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
        }
        // Forgets lifted fingers, so a finger id used again starts with a fresh record.
        foreach (int id in _ended) _pointers.Remove(id);
        _ended.Clear();
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers[id] = data;
        }
        return data;
    }

    /// <summary>
    /// Keeps only the front hit, and empties the shared list so that it holds on to no scene
    /// objects.
    /// </summary>
    private RaycastResult Raycast(PointerEventData data)
    {
        RaycastAll(data, _hits);
        var first = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return first;
    }

    /// <summary>
    /// With both flags set the press part runs first, so a press and release within one frame still
    /// make a complete click.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool touch)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Pressing anything that does not belong to the selected object clears the selection;
            // pressing inside it keeps it. Empty space yields null and so clears too.
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) is var selectable && !ReferenceEquals(selectable, CurrentSelected))
                SetSelected(null);
            // A finger does not hover before it lands, so the enter events are sent here, ahead of
            // the down event.
            if (touch && !ReferenceEquals(data.PointerEnter, over)) HandleExitAndEnter(data, over);

            // An object that handles clicks but not pointer down is still remembered as pressed,
            // or its click could not be matched on release.
            var pressedObject = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // Measured from press to press: presses on one object at 1.0, 1.2 and 1.4 seconds
            // count 1, 2, 3, and one at 1.8 starts again at 1.
            data.ClickCount = ReferenceEquals(pressedObject, data.LastPress) && now - data.ClickTime < MultiClickSeconds ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.PointerPress = pressedObject;
            data.RawPointerPress = over;
            // Chosen once at the press, so the drag stays with this object wherever the pointer
            // goes.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        if (released)
        {
            // The up event goes to the pressed object even if the pointer has left it; the click
            // also needs the click handler under the pointer to be that same object.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.EligibleForClick && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler))
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            if (data.Dragging && data.PointerDrag is not null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);

            // Cleared only after the events above, whose handlers can still read the press and
            // drag state.
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.Dragging = false;
            data.PointerDrag = null;

            // A lifted finger hovers over nothing. For the mouse, a changed target leaves the old
            // hover chain completely and enters the new one.
            if (touch) HandleExitAndEnter(data, null);
            else if (!ReferenceEquals(over, data.PointerEnter))
            {
                HandleExitAndEnter(data, null);
                HandleExitAndEnter(data, over);
            }
        }
    }

    private void ProcessMove(PointerEventData data) => HandleExitAndEnter(data, data.PointerCurrentRaycast.SceneObject);

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving()) return;
        // Compares squares to spare a root: with a threshold of 10, a move of 6 and 8 gives 36 +
        // 64 = 100 and starts the drag. The distance counts from the press, not from the last
        // frame.
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag takes the press away from what was pressed: it gets its up now and no click later.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // Also sent in the frame that began the drag, right after the begin event.
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    // Exit goes to the objects of the old hover chain that are not in the new one, deepest first; enter to the new ones.
    private static void HandleExitAndEnter(PointerEventData data, SceneObject? target)
    {
        // Nothing to compare on one side: everything still hovered gets its exit, and a null
        // target ends here.
        if (target is null || data.PointerEnter is null)
        {
            foreach (var o in data.Hovered) ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;

        // Moving between two children of one panel exits the first and enters the second, while
        // the panel, being common, gets neither. Moving from a child to the panel itself only
        // exits the child.
        var common = CommonRoot(data.PointerEnter, target);
        for (var o = data.PointerEnter; o is not null && !ReferenceEquals(o, common); o = o.Parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(o);
        }
        data.PointerEnter = target;
        for (var o = target; o is not null && !ReferenceEquals(o, common); o = o.Parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(o);
        }
    }

    /// <summary>
    /// Walks up from a and returns the first object also found above or at b, hence the deepest one
    /// shared. Null means separate trees, and the callers' loops then run to the top.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    // A disabled event system lets go of every press, so that nothing stays pressed or hovered.
    private void ReleaseAllPointers()
    {
        // Sends up and end-drag events but no click, since the press was broken off and not
        // completed.
        foreach (var data in _pointers.Values)
        {
            if (data.PointerPress is not null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            if (data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            HandleExitAndEnter(data, null);
        }
        _pointers.Clear();
        _mouseSeen = false;
    }
}
