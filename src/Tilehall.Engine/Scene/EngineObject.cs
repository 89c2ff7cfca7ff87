namespace Tilehall.Engine.Scene;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). Once destroyed, an engine
/// object stays reachable from C# references but reports <see cref="IsDestroyed"/>; code tests it with
/// <see cref="IsNull"/> instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; private set; }

    /// <summary>True when <paramref name="o"/> is null or the engine object behind it has been destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Marks the object destroyed; the owner of the object's teardown calls it exactly once.</summary>
    protected internal void MarkDestroyed() => IsDestroyed = true;
}
