/*
 * Moves a content rectangle under a view rectangle from three sources: drag events, the wheel, and
 * a per-frame step in LateUpdate that glides or springs the content when no drag is running. Each
 * path first calls UpdateBounds to measure both rectangles in the view's local space, then asks
 * CalculateOffset how far a planned move would leave a gap at an edge, and writes the anchored
 * position. Drag and LateUpdate share the velocity: it is estimated while dragging and spent after
 * release. LateUpdate also compares bounds and position with the last recorded ones to decide
 * whether to notify listeners.
 */
using System.Numerics;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when unset) on the
/// enabled axes. Past the edges an elastic view gives with growing resistance and springs back when let go; a clamped
/// one stops. Let go while moving, the content glides on and slows down (inertia). The wheel scrolls too.
/// <see cref="OnValueChanged"/> fires, at most once a frame, whenever the content's position or either size changed,
/// with <see cref="NormalizedPosition"/>. Clip the content with a <see cref="RectMask"/> on the viewport.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Authored] private LayoutRect? content;
    [Authored] private LayoutRect? viewport;
    [Authored] private bool horizontal = true;
    [Authored] private bool vertical = true;
    [Authored] private MovementType movementType = MovementType.Elastic;
    [Authored] private float elasticity = 0.1f;
    [Authored] private bool inertia = true;
    [Authored] private float decelerationRate = 0.135f;
    [Authored] private float scrollSensitivity = 1f;

    /// <summary>
    /// Canvas units per second; measured in LateUpdate during a drag, then used up there by the
    /// glide or the spring.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer position in the view's local space, and the content's anchored position, both taken
    /// when the drag began; OnDrag works from this pair.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Cached measurements that go stale as soon as either rectangle moves, so call UpdateBounds
    /// before reading them.
    /// </summary>
    private Rect _viewBounds, _contentBounds;
    private Rect _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a first snapshot, and again after disabling; without a
    /// snapshot there is no drag velocity and no change event.
    /// </summary>
    private bool _hasPrev;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public LayoutRect? Content { get => content; set => content = value; }
    public LayoutRect? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    /// <summary>Seconds the content takes to spring back into place (roughly).</summary>
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Falls back to the object's own rectangle when the viewport is unset or destroyed; null when
    /// that transform is not a LayoutRect, and callers then do nothing.
    /// </summary>
    private LayoutRect? ViewRect => viewport is { IsDestroyed: false } v ? v : Transform as LayoutRect;

    /// <summary>Where the view is over the content: 0..1 per axis (x: 0 left; y: 0 bottom, 1 top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Kills a glide before any drag starts. Content that is past an edge in an elastic view
        // still springs back, because LateUpdate acts on the offset as well as the velocity.
        if (eventData.Button == InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !Live || content is null || ViewRect is not { } view) return;
        UpdateBounds();
        // The pointer is measured against the view, not the content: the content moves during the
        // drag, and measuring against it would feed its own movement back into the result.
        if (!LayoutRectUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !Live || content is null || ViewRect is not { } view) return;
        if (!LayoutRectUtility.ScreenPointToLocalPointInRectangle(view, eventData.Position, out var local)) return;
        UpdateBounds();
        // Computed from the start of the drag rather than by adding up frame movements, so
        // resistance or clamping in one frame is not accumulated, and bringing the pointer back
        // brings the content back.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        // This puts the content exactly at the edge, which is the final answer for a clamped view;
        // the elastic branch then lets part of the overshoot back in.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // The offset points back inside, so subtracting the damped value moves outward again.
            // With a view 200 wide and the content pulled 30 past the left edge, the offset is
            // -30, RubberDelta gives about -15.2, and the content rests about 15.2 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!Live || content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;     // wheel away from the user shows what is above
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel
            // still scrolls a vertical list: (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.AnchoredPosition + delta * scrollSensitivity;
        // Only a clamped view is corrected here; an elastic one may overshoot and is pulled back
        // by LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        // Drops the snapshot so that the first LateUpdate after enabling records the state
        // silently instead of reporting a change.
        _hasPrev = false;
    }

    protected override void LateUpdate()
    {
        if (content is null || ViewRect is null) return;
        UpdateBounds();
        // Unscaled time keeps the glide and the spring independent of the game's time scale.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float speed = axis == 0 ? _velocity.X : _velocity.Y;
                // Each axis picks its own motion, so one can spring back while the other still
                // glides. The spring comes first and works even with inertia off.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of frame
                    // rate. At the default 0.135 and a step of 0.1 s, a speed of 1000 drops to
                    // about 819 and moves the content about 82 units; below 1 it is cut to zero so
                    // the glide ends.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = pos; _velocity.X = speed; }
                else { position.Y = pos; _velocity.Y = speed; }
            }
            // The bounds still describe the content before this step, so the correction takes the
            // planned movement as its delta.
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed to smooth out jitter: at 60 frames per second a
            // sixth of the difference is taken, and from 0.1 s upwards all of it. Holding the
            // pointer still lets the speed fade, so a release after a pause hardly glides.
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10));
        }

        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            bool notify = _hasPrev;
            // The snapshot is stored before listeners run, so content moved by a listener counts
            // as a new change in the next LateUpdate.
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = content.AnchoredPosition;
            _hasPrev = true;
            if (notify) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        // A disabled axis keeps its current value, whatever the caller worked out for it.
        if (!horizontal) position.X = content.AnchoredPosition.X;
        if (!vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        // Refreshes the cached bounds so that later steps of the same frame see the moved content.
        UpdateBounds();
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        // UpdateBounds grows short content to the view's size, so there is no range to divide by;
        // the answer is then 1 or 0, depending on which side the content lies.
        if (contentSize - viewSize <= 0.0001f) return viewMin > contentMin ? 1 : 0;
        // With content 300 wide starting at -50 and a view 100 wide starting at 0, this is 50 /
        // 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        // Inverse of GetNormalized: 0.25 with 200 units of spare content puts the content's edge
        // 50 below the view's. The value is not limited to 0..1, and this path writes the position
        // directly, so it also moves an axis that is disabled for dragging.
        float wantedMin = viewMin - value * (contentSize - viewSize);
        var position = content.AnchoredPosition;
        if (axis == 0) position.X += wantedMin - contentMin;
        else position.Y += wantedMin - contentMin;
        if (MathF.Abs((axis == 0 ? position.X : position.Y) - (axis == 0 ? content.AnchoredPosition.X : content.AnchoredPosition.Y)) > 0.01f)
        {
            content.AnchoredPosition = position;
            // Stops the glide on this axis, which would otherwise carry the content away from the
            // requested place.
            if (axis == 0) _velocity.X = 0;
            else _velocity.Y = 0;
            UpdateBounds();
        }
    }

    // Both rectangles in the viewport's local space. Content smaller than the view counts as the view's size, grown
    // around the content's pivot, so that a short list rests at its pivot's side instead of bouncing between edges.
    private void UpdateBounds()
    {
        if (ViewRect is not { } view || content is null) return;
        _viewBounds = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        // Starts from inverted extremes so the first corner sets both. The result is the
        // axis-aligned box around the corners, which also covers rotated content.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = view.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0)
        {
            min.X -= excess.X * content.Pivot.X;
            max.X += excess.X * (1 - content.Pivot.X);
        }
        // With a view 100 high, content 40 high and a pivot at the top (1), the missing 60 is
        // added below, so the content counts as in place when its top meets the view's top.
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * content.Pivot.Y;
            max.Y += excess.Y * (1 - content.Pivot.Y);
        }
        _contentBounds = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // How far the content must move, after moving by delta, to be back inside the view's edges.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        var viewMin = _viewBounds.Min;
        var viewMax = _viewBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // Example: a view from 0 to 100 and content from -20 to 180 moved by 50 would start at
            // 30, so the offset is -30.
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    // Resistance past the edge: the farther out, the less the content follows; never more than the view's size.
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // Critically damped spring towards target (the closed form of "Game Programming Gems 4", 1.10).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit keeps the division below finite when elasticity is zero or negative.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Polynomial approximation of e^-x; for x = 0.4 both give about 0.670.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there and stops, so the spring does not oscillate around the edge.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
