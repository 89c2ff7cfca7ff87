using System.Numerics;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>
/// One pointer (a mouse button or a finger) as the event system tracks it across frames. Positions are screen
/// points: pixels from the bottom-left corner, y up.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    private SceneObject? _pointerPress;

    /// <summary>−1, −2, −3 for the left, right and middle mouse button; the finger id for a touch.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 PressPosition { get; set; }

    public InputButton Button { get; set; }

    /// <summary>Presses on the same object in quick succession (1 for a single click, 2 for a double click …).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>The press can still end in a click (it has not turned into a drag).</summary>
    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag waits for the event system's drag threshold; a potential-drag handler may clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the hit object).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (and will receive up and click).</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object pressed before the current one (double clicks compare with it).</summary>
    public SceneObject? LastPress { get; private set; }

    /// <summary>The hit object of the press, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives the drag of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside of (the hit object and its parents that received enter).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;
}
