using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Scene;

/// <summary>
/// A part of a scene object. The engine creates components (<see cref="SceneObject.AddComponent(Type)"/>)
/// and calls the lifecycle hooks: Awake and OnEnable when the object is first active, Start before the first
/// Update, Update and LateUpdate every frame while enabled on an active object, OnDisable, OnDestroy.
/// A class that overrides neither Update nor LateUpdate costs nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    // Lifecycle state, owned by the frame loop and the hierarchy code.
    internal bool Awakened;
    internal bool Live;              // OnEnable has run and OnDisable has not since
    internal bool Started;
    internal bool InStartQueue;
    internal bool TearingDown;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal UpdateBatch? Batch;
    internal ComponentTypeInfo TypeInfo = null!;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set => SceneObject.Name = value;
    }

    /// <summary>Whether the component takes part in the lifecycle when its object is active; behaviours can switch it off.</summary>
    internal virtual bool EnabledSelf => true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        TypeInfo = ComponentTypeInfo.For(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The loop calls the hooks through these; an exception is reported and the loop goes on.
    internal void CallAwake() { try { Awake(); } catch (Exception ex) { EngineLoop.ReportException(ex); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception ex) { EngineLoop.ReportException(ex); } }
    internal void CallStart() { try { Start(); } catch (Exception ex) { EngineLoop.ReportException(ex); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception ex) { EngineLoop.ReportException(ex); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception ex) { EngineLoop.ReportException(ex); } }
    internal void CallOnApplicationPause(bool paused) { try { OnApplicationPause(paused); } catch (Exception ex) { EngineLoop.ReportException(ex); } }

    // The per-frame hooks, unguarded: the update lists catch around their whole walk, not around every call.
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();

    /// <summary>Whether this component's Update is the one <paramref name="declaring"/> declares (no subclass
    /// overrides it), so that a batch standing in for it runs all it does.</summary>
    protected bool RunsUpdateOf(Type declaring) => TypeInfo.UpdateDeclaredBy == declaring;

    /// <summary>
    /// Has the loop run this component's Update as part of <paramref name="batch"/> (null: on its own again). The
    /// batch must run what <see cref="Update"/> would. Joining the same batch again hands it the component anew, for
    /// when what its Update runs has changed.
    /// </summary>
    protected void JoinUpdateBatch(UpdateBatch? batch)
    {
        if (UpdateSlot >= 0) Batch?.Clear(UpdateSlot);
        Batch = batch;
        if (UpdateSlot >= 0) batch?.Place(this, UpdateSlot);
    }

    /// <summary>Stops the component's own activity (routines, timed calls) when it or its object stops; behaviours override.</summary>
    internal virtual void StopActivity(bool destroying) { }

    internal override EngineLoop? OwningLoop => _sceneObject?.World;

    internal override void DestroyNow()
    {
        if (_sceneObject is { } owner && ReferenceEquals(owner.Transform, this) && !owner.IsDestroyed)
        {
            Log.EngineLog.Error($"The transform of '{owner.Name}' cannot be destroyed on its own; destroy the scene object instead.");
            return;
        }
        Lifecycle.DestroyComponent(this);
    }
}
