using Tilehall.Engine.Scene;
using Tilehall.Lua;

/// <summary>
/// Owns the one script environment: boots it on first use, runs the bootstrap module
/// "engine.LuaCSBridge" and keeps the three script functions through which script-bound components
/// get their tables.
/// </summary>
public static class CSLuaBridge
{
    public delegate LuaTable NewLuaComponentDelegate(string luaScriptName, EngineObject compObj);
    public delegate string GetComponentNameDelegate(string className);
    public delegate bool Bool_LuaTableStringDelegate(LuaTable self, string className);

    private static LuaEnv? s_luaEnv;
    private static NewLuaComponentDelegate? s_newLuaComponent;
    private static GetComponentNameDelegate? s_getComponentName;
    private static Bool_LuaTableStringDelegate? s_isKindOf;
    private static bool s_firstUseDone;
    private static ScriptUpdateBatch? s_updateBatch;

    // The first touch of any member boots the environment. This is done lazily here rather than in a
    // static constructor: a bootstrap that fails would otherwise poison the class for the rest of the
    // process, where a later ReStart must be able to try again.
    public static LuaEnv? luaEnv { get { FirstUse(); return s_luaEnv; } }
    public static NewLuaComponentDelegate? NewLuaComponent { get { FirstUse(); return s_newLuaComponent; } }
    public static GetComponentNameDelegate? GetComponentName { get { FirstUse(); return s_getComponentName; } }
    public static Bool_LuaTableStringDelegate? IsKindOf { get { FirstUse(); return s_isKindOf; } }

    /// <summary>Runs the scripts' "Update" of the environment's components (<see cref="LuaComponent"/>).</summary>
    internal static ScriptUpdateBatch? UpdateBatch
    {
        get
        {
            if (luaEnv is not { IsDisposed: false } env) return null;
            if (s_updateBatch?.Env != env) s_updateBatch = new ScriptUpdateBatch(env);
            return s_updateBatch;
        }
    }

    /// <summary>Where Lua's print goes for every environment the bridge creates; standard output by default.</summary>
    public static Action<string>? PrintSink { get; set; }

    private static void FirstUse()
    {
        if (s_firstUseDone) return;
        s_firstUseDone = true;
        Init();
    }

    public static void Init()
    {
        s_firstUseDone = true;
        if (s_luaEnv is not null) return;
        var env = new LuaEnv(ScriptSurface.Build(), ScriptLimits.Sandbox);
        s_luaEnv = env;
        env.ScriptBudget = ScriptLimits.Budget;
        if (ScriptLimits.FullAccess)
            Tilehall.Engine.Log.EngineLog.Warning("[CSLuaBridge] scripts have full access (game.json \"scriptAccess\": \"full\"): Lua's stock io, os, package and debug, and any path");
        if (PrintSink is not null) env.Print = PrintSink;
        env.RegisterBuiltinModule("rapidjson", Tilehall.Lua.Modules.RapidJsonModule.Open);
        env.AddLoader(LoadModule);
        byte[] bootstrap = ResManager.GetInstance().LoadLua("engine.LuaCSBridge")
            ?? throw new InvalidOperationException("the bootstrap module 'engine.LuaCSBridge' could not be read (it does not decipher with the script key)");
        env.DoString(bootstrap, "engine.LuaCSBridge");
        s_newLuaComponent = env.GetGlobal<NewLuaComponentDelegate>("CSCallLua_NewLuaComponent");
        s_getComponentName = env.GetGlobal<GetComponentNameDelegate>("CSCallLua_GetCompName");
        s_isKindOf = env.GetGlobal<Bool_LuaTableStringDelegate>("CSCallLua_IsKindOf");
    }

    private static byte[]? LoadModule(ref string moduleName) => ResManager.GetInstance().LoadLua(moduleName);

    /// <summary>Lets the next touch boot again, as in a fresh process; for a runner that ends one game session and starts another.</summary>
    internal static void ForgetFirstUse() => s_firstUseDone = false;

    /// <summary>Lets go of an environment that could not be disposed (host callables still hold it) without closing it,
    /// so the process can end or start another session; the leftover state is reclaimed with the process.</summary>
    internal static void Abandon()
    {
        s_newLuaComponent = null;
        s_getComponentName = null;
        s_isKindOf = null;
        s_updateBatch = null;
        s_luaEnv = null;
    }

    public static void ReStart()
    {
        Dispose();
        Init();
    }

    public static void Dispose()
    {
        s_firstUseDone = true;
        s_newLuaComponent = null;
        s_getComponentName = null;
        s_isKindOf = null;
        s_updateBatch = null;
        if (s_luaEnv is null) return;
        s_luaEnv.Dispose();
        s_luaEnv = null;
    }
}
