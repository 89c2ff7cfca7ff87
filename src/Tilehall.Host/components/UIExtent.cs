using Tilehall.Engine.Scene;

namespace Tarn;

/// <summary>Finds or adds the listener of an object below a scene object; scripts call these as methods of scene objects.</summary>
public static class UIExtent
{
    public static UIEventListener GetUIListener(this SceneObject go, string? path) => GetUIListener(go, path, -1);

    /// <summary>The listener of the object at <paramref name="path"/> (<paramref name="go"/> when null), given <see cref="UIEventListener.m_index"/> = <paramref name="index"/> unless it is −1.</summary>
    public static UIEventListener GetUIListener(this SceneObject go, string? path, int index)
    {
        var target = Target(go, path);
        return index == -1 ? UIEventListener.Get(target) : UIEventListener.Get(target, index);
    }

    /// <summary>The listener of the object at <paramref name="path"/>, given <see cref="UIEventListener.m_name"/> = <paramref name="name"/> unless it is empty.</summary>
    public static UIEventListener GetUIListener(this SceneObject go, string? path, string? name)
    {
        var target = Target(go, path);
        return string.IsNullOrEmpty(name) ? UIEventListener.Get(target) : UIEventListener.Get(target, name);
    }

    public static T? GetUIComponent<T>(this SceneObject go, string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        return Target(go, path).GetComponent<T>();
    }

    private static SceneObject Target(SceneObject go, string? path) =>
        path is null ? go : go.FindChild(path) ?? throw new ArgumentException($"'{go.Name}' has no object at '{path}'", nameof(path));
}
