using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Scenes;

/// <summary>Wakes freshly built objects (scene loads, templates, clones) once they are linked into the scene.</summary>
internal static class SceneObjectWaking
{
    /// <summary>
    /// Awake/OnEnable object by object in <paramref name="order"/> (pre-order of the built trees). An earlier Awake may
    /// deactivate or destroy a later object; it is then skipped, and woken later when it becomes active.
    /// </summary>
    public static void WakeInOrder(List<SceneObject> order)
    {
        foreach (var o in order)
            if (!o.IsDestroyed && o.ActiveInHierarchy) Lifecycle.WakeObject(o);
    }
}
