using Tilehall.Engine.Scene;
using Tilehall.Lua;

namespace Tarn;

/// <summary>
/// Scene-graph lookups that scripts call as methods of scene objects: by slash-separated path below an object, by name
/// anywhere below it (depth-first, pre-order), for a component of a class or the Lua table of a script-bound
/// component, and the bulk removal of children. Lookups return null for what is missing.
/// </summary>
public static class SceneObjectExt
{
    // Most children DestroyAllChild takes off one parent in one call.
    private const int MaxChildrenRemoved = 10001;

    /// <summary><paramref name="go"/> itself when <paramref name="path"/> is empty or its own name; else the object at that relative path, or null.</summary>
    public static SceneObject? FindGO(this SceneObject go, string? path)
    {
        if (string.IsNullOrEmpty(path) || go.Name == path) return go;
        return go.FindChild(path);
    }

    /// <summary><paramref name="go"/> itself when <paramref name="name"/> is empty or its own name; else the first descendant of that name in pre-order.</summary>
    public static SceneObject? FindGOInChild(this SceneObject go, string? name)
    {
        if (string.IsNullOrEmpty(name) || go.Name == name) return go;
        return FirstNamed(go, name);
    }

    public static T? FindComp<T>(this SceneObject go, string? path) where T : class => go.FindGO(path)?.GetComponent<T>();

    public static Component? FindComp(this SceneObject go, string? path, Type type) => go.FindGO(path)?.GetComponent(type);

    /// <summary>The table of the component at <paramref name="path"/> bound to <paramref name="scriptName"/> (or to a script deriving from it).</summary>
    public static LuaTable? FindComp(this SceneObject go, string? path, string scriptName) => go.FindGO(path)?.GetComponentLua(scriptName);

    public static T? FindCompInChild<T>(this SceneObject go, string? name) where T : class => go.FindGOInChild(name)?.GetComponent<T>();

    public static Component? FindCompInChild(this SceneObject go, string? name, Type type) => go.FindGOInChild(name)?.GetComponent(type);

    public static LuaTable? FindCompInChild(this SceneObject go, string? name, string scriptName) => go.FindGOInChild(name)?.GetComponentLua(scriptName);

    /// <summary>
    /// Takes every child off <paramref name="parent"/> at once (the child count is 0 on return) and destroys the children
    /// at the end of the frame.
    /// </summary>
    public static void DestroyAllChild(this SceneObject? parent)
    {
        if (EngineObject.IsNull(parent)) return;
        for (int i = 0; i < MaxChildrenRemoved && parent!.ChildCount > 0; i++)
        {
            var child = parent.GetChild(0);
            child.SetParent(null);
            EngineObject.Destroy(child);
        }
    }

    private static SceneObject? FirstNamed(SceneObject parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name) return child;
            if (FirstNamed(child, name) is { } found) return found;
        }
        return null;
    }
}
