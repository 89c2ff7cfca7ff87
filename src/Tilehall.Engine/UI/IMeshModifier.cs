namespace Tilehall.Engine.UI;

/// <summary>
/// A component that rewrites the mesh of the graphic on its object whenever that graphic rebuilds (after the
/// graphic has filled it). Changing its settings takes effect at the next rebuild; call the graphic's
/// <see cref="Graphic.SetVerticesDirty"/> to have one.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
