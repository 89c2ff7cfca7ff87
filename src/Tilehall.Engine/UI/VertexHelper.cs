using System.Numerics;
using System.Runtime.InteropServices;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.UI;

/// <summary>
/// Builds a graphic's mesh: vertices and triangles (three indices each). Graphics fill it, then the mesh
/// modifiers on the same object may rewrite it, either in place or as a triangle stream (every triangle's three
/// vertices listed, so a quad is six consecutive vertices).
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(in UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four corners (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has 4 vertices", nameof(quad));
        int first = _vertices.Count;
        foreach (var v in quad) _vertices.Add(v);
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Adds a rectangle (local min and max corner) with texture coordinates for its bottom-left and top-right corners.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvBottomLeft, Vector2 uvTopRight)
    {
        // Written into the lists' storage: every glyph of a text comes through here.
        int first = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, first + 4);
        var v = CollectionsMarshal.AsSpan(_vertices)[first..];
        v[0] = new UIVertex(new Vector3(min.X, min.Y, 0), color, uvBottomLeft);
        v[1] = new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvBottomLeft.X, uvTopRight.Y));
        v[2] = new UIVertex(new Vector3(max.X, max.Y, 0), color, uvTopRight);
        v[3] = new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvTopRight.X, uvBottomLeft.Y));
        int at = _indices.Count;
        CollectionsMarshal.SetCount(_indices, at + 6);
        var t = CollectionsMarshal.AsSpan(_indices)[at..];
        (t[0], t[1], t[2]) = (first, first + 1, first + 2);
        (t[3], t[4], t[5]) = (first + 2, first + 3, first);
    }

    /// <summary>Appends every triangle of <paramref name="stream"/>: vertices 0-1-2, 3-4-5, ….</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Count % 3 != 0) throw new ArgumentException($"{stream.Count} vertices are not whole triangles", nameof(stream));
        int first = _vertices.Count;
        _vertices.AddRange(stream);
        for (int i = 0; i < stream.Count; i++) _indices.Add(first + i);
    }

    /// <summary>Clears <paramref name="stream"/> and fills it with the mesh as a triangle stream.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in _indices) stream.Add(_vertices[i]);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(in UIVertex vertex, int index) => _vertices[index] = vertex;

    internal List<UIVertex> Vertices => _vertices;

    internal List<int> Indices => _indices;
}
