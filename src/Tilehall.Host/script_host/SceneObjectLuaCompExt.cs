using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Platform;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Lua;

/// <summary>
/// Adds, finds and removes script-bound components by script name. The script name reaches the new
/// component through the single pending slot <see cref="g_scripName"/>, consumed by its wake — which
/// runs inside the add only on an active object.
/// </summary>
public static class SceneObjectLuaCompExt
{
    public static string? g_scripName;

    public static LuaTable? AddComponentLua(this SceneObject go, string luaScriptName) =>
        (AddBound(go, luaScriptName) as ILuaComponent)?.luaScriptObj;

    public static T? AddComponentLua<T>(this SceneObject go, string luaScriptName) where T : class =>
        AddBound(go, luaScriptName) as T;

    public static LuaTable? GetComponentLua(this SceneObject go, string luaScriptName) =>
        FindBound(go, luaScriptName)?.luaScriptObj;

    public static T? GetComponentLua<T>(this SceneObject go, string luaScriptName) where T : class =>
        FindBound(go, luaScriptName)?.csCompObj as T;

    /// <summary>Destroys (at the end of the frame) every component of <paramref name="go"/> bound to that script or a script deriving from it.</summary>
    public static void RemoveComponentLua(this SceneObject go, string luaScriptName)
    {
        var found = new List<ILuaComponent>();
        go.GetComponents(found);
        foreach (var component in found)
            if (Matches(component, luaScriptName) && component.csCompObj is { } target)
                EngineObject.Destroy(target);
    }

    /// <summary>True when the reference is null or the engine object behind it has been destroyed.</summary>
    public static bool isNull(this EngineObject? go) => EngineObject.IsNull(go);

    /// <summary>The legacy animation's state named <paramref name="name"/> (its indexer, which scripts cannot reach), or null.</summary>
    public static AnimationState? GetAnimationState(this Animation ani, string name) => ani[name];

    /// <summary>Plays the movie at <paramref name="path"/> (in the built-in resources) full-screen; the two integers are the
    /// player's control and scaling modes. Returns the player's result.</summary>
    public static bool PlayFullScreenMovie(string path, Color32 bgColor, int controlModeLua, int scalingModeLua) =>
        FullScreenMovie.Play(path, bgColor, (FullScreenMovieControlMode)controlModeLua, (FullScreenMovieScalingMode)scalingModeLua);

    private static Component? AddBound(SceneObject go, string luaScriptName)
    {
        var getName = CSLuaBridge.GetComponentName
            ?? throw new InvalidOperationException("the bootstrap did not define CSCallLua_GetCompName");
        string typeName = getName(luaScriptName);
        g_scripName = luaScriptName;
        var type = TypeResolver.ResolveComponent(typeName);
        return type is null ? null : go.AddComponent(type);
    }

    private static ILuaComponent? FindBound(SceneObject go, string luaScriptName)
    {
        var found = new List<ILuaComponent>();
        go.GetComponents(found);
        foreach (var component in found)
            if (Matches(component, luaScriptName)) return component;
        return null;
    }

    private static bool Matches(ILuaComponent component, string luaScriptName) =>
        string.Equals(component.scriptName, luaScriptName, StringComparison.Ordinal)
        || (component.luaScriptObj is { } table && component.IsKindOf(table, luaScriptName));
}
