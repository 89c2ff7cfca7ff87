using System.Collections;
using Tarn;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

/// <summary>
/// Binds a scene component to a Lua table created by the bootstrap's "CSCallLua_NewLuaComponent" and
/// forwards the engine's lifecycle callbacks to the table's functions, each called with the table.
/// </summary>
public class LuaComponent : Behaviour, ILuaComponent
{
    public delegate void LuaCallbackDelegate(LuaTable self);
    public delegate void LuaCallbackBoolDelegate(LuaTable self, bool pause);

    private LuaTable? m_luaScriptObj;
    public string luaScriptName = "";
    private EngineObject? m_csCompObj;
    private int m_profileSlot;
    private ScriptUpdateBatch? m_updateBatch;

    protected LuaCallbackDelegate? m_luaStart;
    protected LuaCallbackDelegate? m_luaUpdate;
    protected LuaCallbackDelegate? m_luaOnDestroy;
    protected LuaCallbackDelegate? m_luaOnEnable;
    protected LuaCallbackDelegate? m_luaOnDisable;
    protected LuaCallbackBoolDelegate? m_luaOnApplicationPause;

    public virtual string scriptName => luaScriptName;
    public virtual LuaTable? luaScriptObj
    {
        get => m_luaScriptObj;
        set
        {
            m_luaScriptObj = value;
            if (m_updateBatch is not null) JoinUpdateBatch(m_updateBatch); // its Update now goes to this table
        }
    }
    public virtual EngineObject? csCompObj { get => m_csCompObj; set => m_csCompObj = value; }

    public virtual bool IsKindOf(LuaTable self, string className) =>
        (CSLuaBridge.IsKindOf ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_IsKindOf"))(self, className);

    /// <summary>Hook of subclasses, run after the table and its callbacks are read and before the script's "Awake".</summary>
    public virtual void OnAwake() { }

    /// <summary>Hook of subclasses, run before the script's "Start".</summary>
    public virtual void OnStart() { }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(luaScriptName))
        {
            luaScriptName = SceneObjectLuaCompExt.g_scripName ?? "";
            SceneObjectLuaCompExt.g_scripName = "";
        }
        csCompObj = this;
        if (string.IsNullOrEmpty(luaScriptName))
        {
            Log.Error("Lua script name is empty. gameobject name:" + SceneObject.Name, "LuaComponent");
            return;
        }
        var newComponent = CSLuaBridge.NewLuaComponent
            ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_NewLuaComponent");
        var table = newComponent(luaScriptName, this);
        luaScriptObj = table;
        if (table is null) return;
        var awake = table.Get<LuaCallbackDelegate>("Awake");
        m_luaStart = table.Get<LuaCallbackDelegate>("Start");
        m_luaUpdate = table.Get<LuaCallbackDelegate>("Update");
        m_luaOnDestroy = table.Get<LuaCallbackDelegate>("OnDestroy");
        m_luaOnEnable = table.Get<LuaCallbackDelegate>("OnEnable");
        m_luaOnDisable = table.Get<LuaCallbackDelegate>("OnDisable");
        m_luaOnApplicationPause = table.Get<LuaCallbackBoolDelegate>("OnApplicationPause");
        OnAwake();
        // After the subclass's hook, which may still change what Update runs. A subclass that overrides Update does
        // more than call the script's, so the batch cannot stand in for it.
        if (m_luaUpdate is not null && RunsUpdateOf(typeof(LuaComponent)))
        {
            m_updateBatch = CSLuaBridge.UpdateBatch;
            JoinUpdateBatch(m_updateBatch);
        }
        awake?.Invoke(table);
    }

    protected override void Start()
    {
        OnStart();
        if (m_luaStart is null) return;
        if (ScriptProfiler.Enabled) Timed(m_luaStart, weight: 1);
        else m_luaStart(luaScriptObj!);
    }

    protected override void Update()
    {
        if (m_luaUpdate is not null) CallUpdate(m_luaUpdate);
    }

    /// <summary>The script's "Update", for the batch that runs it.</summary>
    internal LuaCallbackDelegate? UpdateFunction => m_luaUpdate;

    /// <summary>Calls the script's Update (or, for a bench, a stand-in): the profiler times one call in a few (see
    /// ScriptProfiler), and the others cost it one decrement.</summary>
    internal void CallUpdate(LuaCallbackDelegate function)
    {
        if (--ScriptProfiler.Countdown > 0) function(luaScriptObj!);
        else Sampled(function);
    }

    private void Sampled(LuaCallbackDelegate function)
    {
        int weight = ScriptProfiler.NextSample();
        if (weight > 0) Timed(function, weight);
        else function(luaScriptObj!);
    }

    private void Timed(LuaCallbackDelegate function, int weight)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { function(luaScriptObj!); }
        finally { ScriptProfiler.Add(ref m_profileSlot, this, start, weight); }
    }

    protected override void OnEnable()
    {
        if (m_luaOnEnable is not null) m_luaOnEnable(luaScriptObj!);
    }

    protected override void OnDisable()
    {
        if (m_luaOnDisable is not null) m_luaOnDisable(luaScriptObj!);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (m_luaOnApplicationPause is not null) m_luaOnApplicationPause(luaScriptObj!, paused);
    }

    protected override void OnDestroy()
    {
        try
        {
            if (m_luaOnDestroy is not null) m_luaOnDestroy(luaScriptObj!);
        }
        finally
        {
            // Released even when the script's OnDestroy fails: a callable left behind would keep the
            // environment from being disposed.
            Dispose();
        }
    }

    /// <summary>Releases the script side: no callback reaches the script afterwards.</summary>
    public virtual void Dispose()
    {
        JoinUpdateBatch(m_updateBatch = null);
        m_luaStart = null;
        m_luaUpdate = null;
        m_luaOnDestroy = null;
        m_luaOnEnable = null;
        m_luaOnDisable = null;
        m_luaOnApplicationPause = null;
        luaScriptObj?.Dispose();
        luaScriptObj = null;
    }

    /// <summary>Waits for <paramref name="to_yield"/> (a nested routine, or any wait the engine knows), then calls <paramref name="callback"/> once.</summary>
    public void YieldAndCallback(object? to_yield, Action callback) => StartRoutine(YieldThenCall(to_yield, callback));

    private IEnumerator YieldThenCall(object? toYield, Action callback)
    {
        if (toYield is IEnumerator nested)
            yield return StartRoutine(nested);
        else
            yield return toYield;
        callback();
    }
}
