/*
 * Turns left-button presses and drags into a number within a range and mirrors it in the anchors
 * of two optional rectangles. The pointer handlers call UpdateDrag, which converts the screen
 * position to a fraction and assigns NormalizedValue; that goes through Value into Set, which
 * clamps, rounds, stores, redraws and then notifies. Range and rounding changes re-enter Set with
 * the current value, while direction and rectangle changes only redraw.
 */
using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider.
/// The fill rectangle's anchors cover the part up to the value and the handle's anchors sit at it (both relative to
/// their parents); <see cref="OnValueChanged"/> fires with every change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Authored] private LayoutRect? fillRect;
    [Authored] private LayoutRect? handleRect;
    [Authored] private SliderDirection direction = SliderDirection.LeftToRight;
    [Authored] private float minValue;
    [Authored] private float maxValue = 1f;
    [Authored] private bool wholeNumbers;
    [Authored] private float value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public LayoutRect? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public LayoutRect? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Re-applies the stored value against the new bound; this.value is the field, the bare name
    /// the setter's argument. With a value of 8, setting MaxValue to 5 stores 5 and notifies
    /// listeners.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range yields 0 instead of dividing by zero. Swapped bounds still work: from 10
        // to 0, a value of 8 gives -2 / -10 = 0.2.
        get => maxValue == minValue ? 0 : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    private void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are sorted first.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        float v = Math.Clamp(input, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value still redraws, because its fraction may have moved: 5 in 0..10 sits
        // at 0.5, but at 0.25 once the maximum is 20.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the authored value into range without notifying listeners.
        Set(value, sendCallback: false);
        UpdateVisuals();
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Axis;
        if (fillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.3 the fill spans 0 to 0.3 along the axis, or 0.7 to 1 when reversed; across
            // the axis it keeps the full 0 to 1.
            if (Reversed) SetAxis(ref min, axis, 1 - t);
            else SetAxis(ref max, axis, t);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (handleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - t : t;
            // Equal minimum and maximum anchors pin the handle to one point on the axis.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }

        static void SetAxis(ref Vector2 v, int axis, float x)
        {
            if (axis == 0) v.X = x;
            else v.Y = x;
        }
    }

    // The slider's travel is the rectangle the handle (or else the fill) moves in: its parent.
    private void UpdateDrag(PointerEventData eventData)
    {
        // Falls back to the slider's own rectangle when neither part is set or the parent's
        // transform is not a LayoutRect.
        var area = (handleRect ?? fillRect)?.SceneObject.Parent?.Transform as LayoutRect ?? Transform as LayoutRect;
        if (area is null || !LayoutRectUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out var local)) return;
        var r = area.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Measures from the rectangle's low edge, which need not be 0: with X = -50 and width 200,
        // a local X of 0 gives 0.25.
        float t = Axis == 0 ? (local.X - r.X) / size : (local.Y - r.Y) / size;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == InputButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
