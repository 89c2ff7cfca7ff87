using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a parent and ordered children, and components (the first is
/// always its <see cref="Transform"/>). Components live in SceneObject.Components.cs, lookups in SceneObject.Find.cs.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _inWorldRoots;

    internal readonly EngineLoop World;
    internal bool TearingDown;

    /// <summary>Makes an active object at the root of the current scene.</summary>
    public SceneObject(string name) : this(name, EngineLoop.Current, attachAsRoot: true) { }

    /// <summary>
    /// Builds an object; when <paramref name="attachAsRoot"/> is false it is detached (not in the scene, not
    /// active in the hierarchy) until the scene loader or the cloner attaches it.
    /// </summary>
    internal SceneObject(string name, EngineLoop world, bool attachAsRoot)
    {
        World = world;
        Name = name;
        _transform = new Transform();
        _transform.Attach(this);
        ComponentList.Add(_transform);
        if (attachAsRoot)
        {
            world.Roots.Add(this);
            _inWorldRoots = true;
            _activeInHierarchy = true;
            Lifecycle.WakeObject(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public ListView<SceneObject> Children => new(_children);

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>
    /// Marks a root object to stay when <see cref="Scenes.SceneLoader"/> replaces the scene. Only roots are
    /// looked at by a load; setting it on a child changes nothing until that child becomes a root.
    /// </summary>
    public bool SurvivesSceneLoad { get; set; }

    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SurvivesSceneLoad = true;
    }

    /// <summary>Activates or deactivates the object; wakes (Awake, OnEnable) or disables the subtree accordingly.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (IsDestroyed || TearingDown) return;
        if (_activeInHierarchy != (value && ParentChainActive())) Lifecycle.ApplyActiveChange(this);
    }

    /// <summary>Position among the siblings (or among the scene's roots); setting it moves the object.</summary>
    public int SiblingIndex
    {
        get => Container().IndexOf(this);
        set
        {
            var list = Container();
            int from = list.IndexOf(this);
            if (from < 0) return;
            int to = Math.Clamp(value, 0, list.Count - 1);
            list.RemoveAt(from);
            list.Insert(to, this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the object under <paramref name="parent"/> (last child), or to the scene root when null. Local transform values are kept.</summary>
    public void SetParent(SceneObject? parent) => SetParent(parent, keepWorldPosition: false);

    /// <summary>Like <see cref="SetParent(SceneObject?)"/>; with <paramref name="keepWorldPosition"/> the local values change so the world placement stays.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition)
    {
        if (IsDestroyed || TearingDown) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (ReferenceEquals(parent, _parent) && (parent is not null || _inWorldRoots)) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.TearingDown) throw new InvalidOperationException($"cannot parent '{Name}' to destroyed '{parent.Name}'");
            if (!ReferenceEquals(parent.World, World)) throw new InvalidOperationException("objects belong to different engine loops");
            for (var p = parent; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        }

        var world = keepWorldPosition ? Transform.WorldState : default;
        DetachFromContainer();
        if (parent is null) { World.Roots.Add(this); _inWorldRoots = true; }
        else { parent._children.Add(this); _parent = parent; }
        if (keepWorldPosition) Transform.SetWorldState(world);

        if (_activeInHierarchy != (_activeSelf && ParentChainActive())) Lifecycle.ApplyActiveChange(this);
    }

    internal override void DestroyNow() => Lifecycle.DestroyObject(this);

    internal override EngineLoop? OwningLoop => World;

    // --- hierarchy plumbing used by Lifecycle, the scene loader and the cloner ---

    private bool ParentChainActive() => _parent is not null ? _parent._activeInHierarchy : _inWorldRoots;

    private List<SceneObject> Container() => _parent is not null ? _parent._children : _inWorldRoots ? World.Roots : s_noSiblings;

    private static readonly List<SceneObject> s_noSiblings = new();

    /// <summary>Sets the flags of this subtree and lists (pre-order) the objects whose flag changed.</summary>
    internal void RecomputeActiveInHierarchy(List<SceneObject> changed)
    {
        bool now = _activeSelf && ParentChainActive() && !TearingDown;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        changed.Add(this);
        foreach (var child in _children) child.RecomputeActiveInHierarchy(changed);
    }

    internal void ClearActiveInHierarchy() => _activeInHierarchy = false;

    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in _children) child.CollectSubtree(into);
    }

    internal void DetachFromContainer()
    {
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
        else if (_inWorldRoots) { World.Roots.Remove(this); _inWorldRoots = false; }
    }

    /// <summary>Links a detached object under a parent (or the roots) without running callbacks; the caller wakes it.</summary>
    internal void AttachUnwoken(SceneObject? parent)
    {
        if (parent is null) { World.Roots.Add(this); _inWorldRoots = true; }
        else { parent._children.Add(this); _parent = parent; }
        var changed = ListPool<SceneObject>.Rent();
        RecomputeActiveInHierarchy(changed);
        ListPool<SceneObject>.Return(changed);
    }

    /// <summary>Sets the active flag of an object that is still being built (no callbacks).</summary>
    internal void SetActiveUnwoken(bool value) => _activeSelf = value;
}
