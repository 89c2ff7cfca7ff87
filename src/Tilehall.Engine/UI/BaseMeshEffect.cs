using Tilehall.Engine.Scene;

namespace Tilehall.Engine.UI;

/// <summary>A behaviour that rewrites its graphic's mesh; switching it on or off rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, or null.</summary>
    protected Graphic? Graphic => _graphic is { IsDestroyed: false } ? _graphic : _graphic = GetComponent<Graphic>();

    /// <summary>Whether the effect should act now: enabled on an active object.</summary>
    public bool IsActive() => Live;

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    public abstract void ModifyMesh(VertexHelper vh);
}
