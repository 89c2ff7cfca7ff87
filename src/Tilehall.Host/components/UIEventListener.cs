using System.Collections;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tarn;

/// <summary>
/// The per-object pointer listener of the scripts: each pointer event calls its slot with the listener's object. A click
/// plays the shared click sound and goes to one click slot (<see cref="onClick"/>, else <see cref="onIntClick"/> with
/// <see cref="m_index"/>, else <see cref="onStringClick"/> with <see cref="m_name"/>); after it the listener ignores
/// clicks until its routine has stepped in the next frame, so one tap delivered twice counts once.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class UIEventListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IUpdateSelectedHandler, IEndDragHandler
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void IntDelegate(SceneObject go, int index);
    public delegate void StringDelegate(SceneObject go, string index);
    public delegate string String_Delegate();

    // The slots are properties, not fields: a copy of the object (instantiation) starts without the original's callbacks.
    public VoidDelegate? onClick { get; set; }
    public IntDelegate? onIntClick { get; set; }
    public StringDelegate? onStringClick { get; set; }
    public VoidDelegate? onDown { get; set; }
    public VoidDelegate? onEnter { get; set; }
    public VoidDelegate? onExit { get; set; }
    public VoidDelegate? onUp { get; set; }
    public VoidDelegate? onSelect { get; set; }
    public VoidDelegate? onUpdateSelect { get; set; }
    public VoidDelegate? onEndDrag { get; set; }
    public String_Delegate? onClickSound { get; set; }

    public int m_index;
    public string m_name = "";
    public bool m_isEnableClick = true;

    /// <summary>The click sound of every listener; <see cref="onClickSound"/> replaces it.</summary>
    public static string? clickSound;

    public static int soundVolume = 1;

    /// <summary>The listener on <paramref name="go"/>, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    public static UIEventListener Get(SceneObject go, int i)
    {
        var listener = Get(go);
        listener.m_index = i;
        return listener;
    }

    public static UIEventListener Get(SceneObject go, string name)
    {
        var listener = Get(go);
        listener.m_name = name;
        return listener;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!m_isEnableClick) return;
        if (onClick is null && onIntClick is null && onStringClick is null) return;
        if (onClickSound is not null) clickSound = onClickSound();
        if (!string.IsNullOrEmpty(clickSound)) ClickSoundPlayer.Play(clickSound, soundVolume);

        var go = SceneObject;
        if (onClick is not null) onClick(go);
        else if (onIntClick is not null) onIntClick(go, m_index);
        else onStringClick!(go, m_name);

        // A callback that closed its panel leaves nothing to lock: the next time the object shows, it takes clicks.
        if (go.ActiveInHierarchy)
        {
            m_isEnableClick = false;
            StartRoutine(nameof(DoEnableClick));
        }
        else
        {
            m_isEnableClick = true;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);

    public virtual void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);

    public virtual void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);

    public virtual void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);

    public virtual void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public virtual void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);

    public virtual void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject);

    // Script callables must not outlive the listener: the script environment cannot be disposed while one lives.
    protected override void OnDestroy()
    {
        onClick = null;
        onIntClick = null;
        onStringClick = null;
        onDown = null;
        onEnter = null;
        onExit = null;
        onUp = null;
        onSelect = null;
        onUpdateSelect = null;
        onEndDrag = null;
        onClickSound = null;
    }

    private IEnumerator DoEnableClick()
    {
        yield return null;
        m_isEnableClick = true;
    }
}
