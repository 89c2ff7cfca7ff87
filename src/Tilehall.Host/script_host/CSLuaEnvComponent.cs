using System.Collections;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Routines;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

/// <summary>
/// Gives the script environment its throttled maintenance tick, and tears the script side down and
/// boots it again around a scene load, handing <see cref="param"/> from the old scripts to the new. The
/// teardown destroys the script components under "TSR", then the components there that hold script
/// callbacks (<see cref="IHoldsScriptCallbacks"/>), takes the old scripts' functions off emitters' listeners and
/// the clients' callbacks, then disposes the environment.
/// Lives on "CSLuaEnvGo", which survives scene loads.
/// </summary>
public class CSLuaEnvComponent : Behaviour
{
    public static float s_lastGCTime;
    public static float gcInterval = 1.0f;
    public string? param;

    public static CSLuaEnvComponent Create()
    {
        var go = SceneObject.Find("CSLuaEnvGo");
        if (go is null)
        {
            go = new SceneObject("CSLuaEnvGo");
            SceneObject.DontDestroyOnLoad(go);
        }
        return go.GetComponent<CSLuaEnvComponent>() ?? go.AddComponent<CSLuaEnvComponent>();
    }

    protected override void Update()
    {
        float now = Time.time;
        if (!(now - s_lastGCTime > gcInterval)) return;
        CSLuaBridge.luaEnv?.Tick();
        s_lastGCTime = Time.time;
    }

    public void ResetLuaEnvAndLoadScene(string sceneName, string? param)
    {
        this.param = param;
        StartRoutine(DoResetLuaAndLoadScene(sceneName));
    }

    private IEnumerator DoResetLuaAndLoadScene(string sceneName)
    {
        yield return WaitForEndOfFrame.Instance;
        var root = SceneObject.Find("TSR")
            ?? throw new InvalidOperationException("the root object \"TSR\" is missing; the script environment cannot be reset");
        var bound = new List<ILuaComponent>();
        root.GetComponentsInChildren(true, bound);
        foreach (var component in bound)
            if (component.csCompObj is { } target)
                EngineObject.DestroyImmediate(target);
        // After the scripts' OnDestroy, which may still hand them callbacks.
        var holders = new List<IHoldsScriptCallbacks>();
        root.GetComponentsInChildren(true, holders);
        foreach (var holder in holders)
            EngineObject.DestroyImmediate((Component)holder);
        // Clients the old scripts still hold let go of their functions (subscriptions to the notification center
        // are the scripts' to undo: they last until UnSubscribe or the center's Reset).
        if (CSLuaBridge.luaEnv is { } old)
        {
            ScriptListener.ReleaseWhere(old.Owns);
            NetManagerCS.ReleaseCallbacksWhere(old.Owns);
        }
        CSLuaBridge.ReStart();
        SceneLoader.Load(sceneName);
    }
}
