using Tilehall.Engine.Animation;
using Tilehall.Lua;

/// <summary>
/// A state behaviour bound to its own Lua table, made afresh on every enabling from <see cref="luaScriptName"/>
/// (authored on the state) and released on disabling; the state's exit goes to the table's "OnStateExit".
/// An empty name leaves it unbound, silently.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class LuaStateMachineComp : StateMachineBehaviour
{
    public delegate void LuaCallbackDelegate(LuaTable self, Animator animator, AnimatorStateInfo stateInfo, int layerIndex);

    public LuaTable? luaScriptObj;
    public string luaScriptName = "";
    private LuaCallbackDelegate? m_luaOnStateExit;

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(luaScriptName)) return;
        var newComponent = CSLuaBridge.NewLuaComponent
            ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_NewLuaComponent");
        luaScriptObj = newComponent(luaScriptName, this);
        m_luaOnStateExit = luaScriptObj?.Get<LuaCallbackDelegate>("OnStateExit");
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (m_luaOnStateExit is not null) m_luaOnStateExit(luaScriptObj!, animator, stateInfo, layerIndex);
    }

    protected override void OnDisable()
    {
        m_luaOnStateExit = null;
        luaScriptObj?.Dispose();
        luaScriptObj = null;
    }
}
