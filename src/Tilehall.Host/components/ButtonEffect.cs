using Tarn;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

/// <summary>
/// Gives a button three looks by showing and hiding its children "Text_Normal", "Text_Press", "Text_Disabled",
/// "Image_Normal" and "Image_Disabled" (any of them may be missing): pressed while the pointer is down, disabled while
/// the button is not interactable (the look follows the flag within a frame), normal otherwise. Also sets the caption
/// of the three texts.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class ButtonEffect : Behaviour
{
    private const string NormalState = "Normal";
    private const string PressedState = "Pressed";
    private const string DisabledState = "Disabled";

    private Text? m_normaltext;
    private Text? m_presstext;
    private Text? m_disabledtext;
    private Button? m_button;
    private Image? m_normalImage;
    private Image? m_disabledImage;

    /// <summary>The caption set last.</summary>
    public string label = "";

    private bool m_isInteractable = true;
    private bool m_init;

    /// <summary>Writes <paramref name="label"/> into the three texts; works before the button has woken.</summary>
    public void SetLabel(string label)
    {
        this.label = label;
        if (!m_init) FindTexts();
        if (m_normaltext is not null) m_normaltext.Value = label;
        if (m_presstext is not null) m_presstext.Value = label;
        if (m_disabledtext is not null) m_disabledtext.Value = label;
    }

    /// <summary>Sets the button's interactable flag; the look changes at the next frame tick.</summary>
    public void SetInteractable(bool enable)
    {
        if (m_button is not null) m_button.Interactable = enable;
    }

    public void OnPointerDown(SceneObject obj)
    {
        if (m_isInteractable) SetColor(PressedState);
    }

    public void OnPointerUp(SceneObject obj)
    {
        if (m_isInteractable) SetColor(NormalState);
    }

    /// <summary>Shows the look named <paramref name="selectionState"/>: "Normal", "Pressed" or "Disabled".</summary>
    internal void SetColor(string selectionState)
    {
        Show(m_normaltext, selectionState == NormalState);
        Show(m_presstext, selectionState == PressedState);
        Show(m_disabledtext, selectionState == DisabledState);
        Show(m_normalImage, selectionState != DisabledState);
        Show(m_disabledImage, selectionState == DisabledState);
    }

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        if (m_button is null) Log.Error("ButtonEffect needs a Button on " + SceneObject.Name, nameof(ButtonEffect));
        var go = SceneObject;
        m_normalImage = go.FindComp<Image>("Image_Normal");
        m_disabledImage = go.FindComp<Image>("Image_Disabled");
        // The disabled image lies over the button's own graphic; presses must reach the button.
        if (m_disabledImage is not null) m_disabledImage.RaycastTarget = false;
        FindTexts();
        SetColor(NormalState);
        var listener = UIEventListener.Get(go);
        listener.onUp = OnPointerUp;
        listener.onDown = OnPointerDown;
    }

    protected override void Update()
    {
        if (m_button is null) return;
        bool interactable = m_button.Interactable;
        if (!interactable && m_isInteractable)
        {
            m_isInteractable = false;
            SetColor(DisabledState);
        }
        else if (interactable && !m_isInteractable)
        {
            m_isInteractable = true;
            SetColor(NormalState);
        }
    }

    private void FindTexts()
    {
        var go = SceneObject;
        m_normaltext = go.FindComp<Text>("Text_Normal");
        m_presstext = go.FindComp<Text>("Text_Press");
        m_disabledtext = go.FindComp<Text>("Text_Disabled");
        m_init = true;
    }

    private static void Show(Component? part, bool visible)
    {
        if (!EngineObject.IsNull(part)) part!.SceneObject.SetActive(visible);
    }
}
