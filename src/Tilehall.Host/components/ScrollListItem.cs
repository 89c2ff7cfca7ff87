using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;
using Tilehall.Lua;

namespace Assets.Scripts.Components;

/// <summary>
/// One item view of a <see cref="global::Components.ScrollList"/>, bound to its own Lua table: the table's "OnInit"
/// runs when the list takes the view in, "OnData" after every data item it is given, "OnSelectChange" when its
/// selected state changes, "OnDestroy" when the view goes. A tap on the view (its toggle) selects its data index.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class ScrollListItem : Behaviour, ILuaComponent
{
    public delegate void OnChangeDelegate(int index);
    public delegate void LuaCallbackDelegate(LuaTable self);
    public delegate void LuaCallbackBoolDelegate(LuaTable self, bool isSelected);

    private OnChangeDelegate? OnChange;
    private Toggle? toggle;
    private ToggleGroup? toggleGroup;
    private LuaTable? m_luaScriptObj;
    public string luaScriptName = "";
    private EngineObject? m_csCompObj;
    private LuaCallbackDelegate? m_luaOnInit;
    private LuaCallbackBoolDelegate? m_luaOnSelectChange;
    private LuaCallbackDelegate? m_luaOnData;
    private LuaCallbackDelegate? m_luaOnDestroy;
    private int m_Index = -1;
    private object? m_Data;
    private bool m_IsSelected;

    private readonly Action<bool> _onToggle;

    public ScrollListItem() => _onToggle = OnToggleChanged;

    public virtual string scriptName => luaScriptName;

    public virtual LuaTable? luaScriptObj { get => m_luaScriptObj; set => m_luaScriptObj = value; }

    public virtual EngineObject? csCompObj { get => m_csCompObj; set => m_csCompObj = value; }

    public virtual bool IsKindOf(LuaTable self, string className) =>
        (CSLuaBridge.IsKindOf ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_IsKindOf"))(self, className);

    /// <summary>The data index the view shows.</summary>
    public int Index { get => m_Index; set => m_Index = value; }

    /// <summary>The data item the view shows; every assignment calls <see cref="OnData"/>.</summary>
    public object? Data
    {
        get => m_Data;
        set
        {
            m_Data = value;
            OnData();
        }
    }

    /// <summary>Whether the view shows itself selected; a change calls <see cref="OnSelectChange"/>.</summary>
    public bool IsSelected
    {
        get => m_IsSelected;
        set
        {
            if (m_IsSelected == value) return;
            m_IsSelected = value;
            KeepToggleInStep(value);
            OnSelectChange();
        }
    }

    /// <summary>
    /// Takes the view into a list: its toggle (added when missing, drawing no transition: the item shows its own
    /// selected state) joins <paramref name="group"/>, and turning it on reports the view's index to <paramref name="onChange"/>.
    /// </summary>
    public void Initialize(ToggleGroup? group, OnChangeDelegate onChange)
    {
        toggleGroup = group;
        OnChange = onChange;
        toggle = GetComponent<Toggle>() ?? SceneObject.AddComponent<Toggle>();
        toggle.Transition = Transition.None;
        toggle.OnValueChanged.RemoveListener(_onToggle);
        toggle.OnValueChanged.AddListener(_onToggle);
        toggle.Group = group;
        OnInit();
    }

    public virtual void OnInit()
    {
        if (m_luaOnInit is not null) m_luaOnInit(luaScriptObj!);
    }

    public virtual void OnSelectChange()
    {
        if (m_luaOnSelectChange is not null) m_luaOnSelectChange(luaScriptObj!, m_IsSelected);
    }

    public virtual void OnData()
    {
        if (m_luaOnData is not null) m_luaOnData(luaScriptObj!);
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(luaScriptName)) return;
        var newComponent = CSLuaBridge.NewLuaComponent
            ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_NewLuaComponent");
        var table = newComponent(luaScriptName, this);
        luaScriptObj = table;
        if (table is null) return;
        m_luaOnInit = table.Get<LuaCallbackDelegate>("OnInit");
        m_luaOnSelectChange = table.Get<LuaCallbackBoolDelegate>("OnSelectChange");
        m_luaOnData = table.Get<LuaCallbackDelegate>("OnData");
        m_luaOnDestroy = table.Get<LuaCallbackDelegate>("OnDestroy");
    }

    protected override void OnDestroy()
    {
        try
        {
            if (m_luaOnDestroy is not null) m_luaOnDestroy(luaScriptObj!);
        }
        finally
        {
            m_luaOnDestroy = null;
            m_luaOnInit = null;
            m_luaOnSelectChange = null;
            m_luaOnData = null;
            luaScriptObj?.Dispose();
            luaScriptObj = null;
        }
    }

    private void OnToggleChanged(bool isOn)
    {
        if (isOn) OnChange?.Invoke(m_Index);
    }

    // Views are reused for other items: a toggle left on from an earlier tap would swallow the next tap on the view
    // (turning on a toggle that is on reports nothing). The toggle follows the selected state, without notifications;
    // turning the group's last toggle off goes through the group, which may otherwise keep it on.
    private void KeepToggleInStep(bool selected)
    {
        if (EngineObject.IsNull(toggle) || toggle!.IsOn == selected) return;
        if (!selected && toggle.Group is { } group) group.SetAllTogglesOff(sendCallback: false);
        else toggle.SetIsOnWithoutNotify(selected);
    }
}
