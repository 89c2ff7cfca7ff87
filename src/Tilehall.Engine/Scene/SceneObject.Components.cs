namespace Tilehall.Engine.Scene;

public sealed partial class SceneObject
{
    private Transform _transform;

    internal readonly List<Component> ComponentList = new();

    /// <summary>The object's transform: a plain <see cref="Scene.Transform"/> or a <see cref="LayoutRect"/>.</summary>
    public Transform Transform => _transform;

    /// <summary>The components in the engine's order (transform first, then in order of adding).</summary>
    public ListView<Component> Components => new(ComponentList);

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. On an object active in the hierarchy its Awake (and OnEnable,
    /// when enabled) run before this returns; otherwise they wait for the object's first activation.
    /// Asking for a transform class replaces a plain transform with it (a <see cref="LayoutRect"/>) or returns the existing one.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = AddComponentUnwoken(type);
        if (_activeInHierarchy) Lifecycle.Wake(c);
        return c;
    }

    /// <summary>Adds without running Awake/OnEnable; the scene loader and the cloner wake their objects afterwards.</summary>
    internal Component AddComponentUnwoken(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed || TearingDown) throw new InvalidOperationException($"cannot add {type.Name} to destroyed '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component class", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);

        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        ComponentList.Add(c);
        return c;
    }

    private Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(_transform)) return _transform;
        if (_transform.GetType() != typeof(Transform))
            throw new InvalidOperationException($"'{Name}' already has a {_transform.GetType().Name}");
        var old = _transform;
        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.Attach(this);
        replacement.CopyPlacementFrom(old);
        _transform = replacement;
        ComponentList[0] = replacement;
        old.MarkDestroyed();
        return replacement;
    }

    internal void RemoveComponentInternal(Component c) => ComponentList.Remove(c);

    /// <summary>The first component that is a <typeparamref name="T"/> (class, base class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with this object's components that are <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the <typeparamref name="T"/> components of this object and its
    /// descendants: this object first, then depth-first in child order. Inactive objects are skipped unless asked for.
    /// </summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectComponentsInChildren(includeInactive, results);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal void CollectComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in _children) child.CollectComponentsInChildren(includeInactive, results);
    }
}
