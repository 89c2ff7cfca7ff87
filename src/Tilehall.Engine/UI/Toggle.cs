using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> (while interactable), the check graphic shows when on, and
/// <see cref="OnValueChanged"/> fires with every change. In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Authored] private bool isOn;
    [Authored] private ToggleGroup? group;
    [Authored] private Graphic? graphic;
    [Authored] private ToggleTransition toggleTransition = ToggleTransition.Fade;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The group this toggle belongs to; setting it moves the toggle to the new group.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            if (Live) group?.UnregisterToggle(this);
            group = value;
            if (Live && group is not null)
            {
                group.RegisterToggle(this);
                if (isOn) group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get => graphic; set { graphic = value; PlayEffect(instant: true); } }

    public ToggleTransition ToggleTransition { get => toggleTransition; set => toggleTransition = value; }

    /// <summary>Sets the state without firing <see cref="OnValueChanged"/> (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    internal void Set(bool value, bool sendCallback)
    {
        if (isOn == value) return;
        isOn = value;
        if (Live && group is { Live: true })
        {
            // A group that may not be left empty keeps its last toggle on.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(instant: toggleTransition == ToggleTransition.None);
        if (isOn == value && sendCallback) OnValueChanged.Invoke(isOn);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.RegisterToggle(this);
            if (isOn && group.Live) group.NotifyToggleOn(this, sendCallback: false);
        }
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void PlayEffect(bool instant)
    {
        if (EngineObject.IsNull(graphic)) return;
        graphic!.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }
}
