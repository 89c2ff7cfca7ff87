using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Scene;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). Once destroyed, an engine
/// object stays reachable from C# references but reports <see cref="IsDestroyed"/>; code tests it with
/// <see cref="IsNull"/> instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public bool IsDestroyed { get; private set; }

    /// <summary>The object's name; a component's name is its scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Set once a deferred destruction has been queued, so a second request is ignored.</summary>
    internal bool DestroyQueued { get; set; }

    /// <summary>True when <paramref name="o"/> is null or the engine object behind it has been destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Marks the object destroyed; the owner of the object's teardown calls it exactly once.</summary>
    protected internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// Destroys <paramref name="obj"/> at the end of the current frame (after drawing and the end-of-frame
    /// routines). Until then it stays usable and findable. Null and already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        (obj.OwningLoop ?? EngineLoop.Current).QueueDestroy(obj);
    }

    /// <summary>Destroys <paramref name="obj"/> now: its OnDisable/OnDestroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>
    /// Copies a live object and its subtree (authored fields copied, references into the copied tree
    /// pointed at the copies, references outside it kept), under <paramref name="parent"/> or at the scene root.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        ObjectCloner.Clone(original, parent);

    /// <summary>Makes a new instance of a template (its first root object when it has several).</summary>
    public static SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>The loop whose world holds the object (null for assets, which belong to no world).</summary>
    internal virtual EngineLoop? OwningLoop => null;

    /// <summary>Tears the object down; scene objects and components override it.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
