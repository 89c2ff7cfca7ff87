using Tilehall.Engine.UI;

/// <summary>
/// A mesh effect that rewrites its graphic's mesh as a triangle stream (every quad is six consecutive vertices):
/// while active, the stream is copied out, handed to <see cref="ModifyVertices"/>, and put back in place of the mesh.
/// </summary>
public abstract class VertexStreamEffect : BaseMeshEffect
{
    // One stream for every effect: meshes are rebuilt one at a time on the main thread.
    private static readonly List<UIVertex> s_stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        ModifyVertices(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>Changes the vertices of the stream in place.</summary>
    public abstract void ModifyVertices(List<UIVertex> vertexList);
}
