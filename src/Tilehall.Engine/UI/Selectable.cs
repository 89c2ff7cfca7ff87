/*
 * Turns pointer, selection and interactable changes into one visible state on a target graphic.
 * The event handlers only set flags and call UpdateState, which derives the state from those
 * flags, skips it when it is already shown, and otherwise passes it to DoStateTransition to tint
 * the graphic or swap its sprite. Setters that change the look rather than the state force a
 * redraw. ClearTransition removes both effects and must run while the old graphic is still the
 * target.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// Base of the controls: an interactable flag and a state (normal, highlighted under the pointer, pressed, selected,
/// disabled) shown on the target graphic by a colour tint or a sprite swap. A press selects it in the event system.
/// A non-interactable selectable shows disabled and ignores presses.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Authored] private bool interactable = true;
    [Authored] private Transition transition = Transition.ColorTint;
    [Authored] private ColorBlock colors = ColorBlock.Default;
    [Authored] private SpriteState spriteState;
    [Authored] private Graphic? targetGraphic;

    private bool _pointerInside, _pointerDown, _selected;
    /// <summary>
    /// The state last drawn; -1 stands for nothing drawn yet.
    /// </summary>
    private SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // Forgets a held press, so becoming interactable again does not show Pressed until a
            // new press arrives.
            if (!value) _pointerDown = false;
            // Clears the selection only if the event system still holds this object, so another
            // control's selection is left alone.
            if (!value && _selected && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null);
            UpdateState(instant: false);
        }
    }

    public Transition Transition
    {
        get => transition;
        set
        {
            if (transition == value) return;
            // Undoes the old effect first; a leftover tint would otherwise stay under a sprite
            // swap. The update is forced because the state itself has not changed.
            ClearTransition();
            transition = value;
            UpdateState(instant: true, force: true);
        }
    }

    public ColorBlock Colors { get => colors; set { colors = value; UpdateState(instant: false, force: true); } }

    public SpriteState SpriteState { get => spriteState; set { spriteState = value; UpdateState(instant: false, force: true); } }

    /// <summary>The graphic the transition acts on (by default the first graphic of the object).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (ReferenceEquals(targetGraphic, value)) return;
            // Must precede the assignment, or the previous graphic would keep its tint or swapped
            // sprite.
            ClearTransition();
            targetGraphic = value;
            UpdateState(instant: true, force: true);
        }
    }

    /// <summary>The target graphic as an image, for sprite swaps.</summary>
    public Image? Image => targetGraphic as Image;

    /// <summary>
    /// The order is the priority: a selected control under the pointer shows Selected, not
    /// Highlighted, and a press dragged off the control stops showing Pressed until the pointer
    /// returns.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable and enabled on an active object.</summary>
    public virtual bool IsInteractable() => interactable && Live;

    /// <summary>Selects this object in the current event system.</summary>
    public void Select()
    {
        if (EventSystem.Current is { } es) es.SetSelected(SceneObject);
    }

    protected override void Awake()
    {
        // An authored graphic wins; the lookup only fills an empty field.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => UpdateState(instant: true, force: true);

    protected override void OnDisable()
    {
        // Pointer flags start afresh after disabling, while the selected flag changes only through
        // select and deselect events.
        _pointerInside = _pointerDown = false;
        ClearTransition();
        _shown = (SelectionState)(-1);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when not interactable; the state still comes out as Disabled, which is
        // checked first.
        _pointerDown = true;
        UpdateState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        _pointerDown = false;
        UpdateState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        UpdateState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        UpdateState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        UpdateState(instant: false);
    }

    private void UpdateState(bool instant, bool force = false)
    {
        if (!Live) return;
        var state = CurrentSelectionState;
        // Skipping an unchanged state keeps repeated events from restarting a running fade.
        if (state == _shown && !force) return;
        _shown = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic; <paramref name="instant"/> skips the fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (EngineObject.IsNull(targetGraphic)) return;
        switch (transition)
        {
            case Transition.ColorTint:
                // A duration of zero applies the tint at once, as when enabling or changing the
                // target.
                targetGraphic!.CrossFadeColor(ColorMath.Scale(colors.For(state), colors.ColorMultiplier), instant ? 0 : colors.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                // Only an Image can swap sprites; another kind of graphic is left unchanged.
                if (targetGraphic is Image image) image.OverrideSprite = spriteState.For(state);
                break;
            default:
                ClearTransition();
                break;
        }
    }

    private void ClearTransition()
    {
        if (EngineObject.IsNull(targetGraphic)) return;
        // White is the neutral tint. Both effects are reset whichever transition is active, so
        // callers need not know which one was applied.
        targetGraphic!.CrossFadeColor(Color32.White, 0, true, true);
        if (targetGraphic is Image image) image.OverrideSprite = null;
    }
}
