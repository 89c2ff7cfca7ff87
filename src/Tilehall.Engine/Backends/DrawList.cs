using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Backends;

/// <summary>
/// What one frame draws, in order: triangles in batches of one texture and one scissor rectangle. Consecutive
/// additions with the same texture and clip join one batch. Also keeps the quads added with <see cref="Add"/>
/// (drawn as two triangles each). Cleared by the loop before the stages that fill it; the buffers are reused.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private DrawBatch[] _batches = new DrawBatch[256];
    private int _vertexCount;
    private int _batchCount;
    private bool _clipped;
    private Rect _clip;

    /// <summary>Number of quads added with <see cref="Add"/>.</summary>
    public int Count => _commands.Count;

    public DrawCommand this[int index] => _commands[index];

    public List<DrawCommand>.Enumerator GetEnumerator() => _commands.GetEnumerator();

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _batchCount);

    public int VertexCount => _vertexCount;

    /// <summary>Adds a quad: a rectangle in window pixels, coloured and optionally textured with a source rectangle in 0..1.</summary>
    public void Add(in DrawCommand command)
    {
        _commands.Add(command);
        var r = command.Rect;
        var uv = command.SourceUv;
        var c = Color32.FromPacked(command.Color);
        var v = AddTriangles(command.Texture as Texture2D, 6);
        var tl = new DrawVertex(r.X, r.Y, uv.X, uv.Y, c);
        var tr = new DrawVertex(r.X + r.Width, r.Y, uv.X + uv.Width, uv.Y, c);
        var br = new DrawVertex(r.X + r.Width, r.Y + r.Height, uv.X + uv.Width, uv.Y + uv.Height, c);
        var bl = new DrawVertex(r.X, r.Y + r.Height, uv.X, uv.Y + uv.Height, c);
        v[0] = tl; v[1] = tr; v[2] = br;
        v[3] = tl; v[4] = br; v[5] = bl;
    }

    /// <summary>
    /// Reserves <paramref name="vertexCount"/> vertices (a multiple of 3) drawn with <paramref name="texture"/> under the
    /// current clip, and returns them for the caller to fill. The span is valid until the next addition.
    /// </summary>
    public Span<DrawVertex> AddTriangles(Texture2D? texture, int vertexCount)
    {
        if (vertexCount < 0 || vertexCount % 3 != 0) throw new ArgumentOutOfRangeException(nameof(vertexCount), vertexCount, "whole triangles only");
        if (_vertexCount + vertexCount > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount));
        if (!JoinsLastBatch(texture))
        {
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new DrawBatch(texture, _clipped, _clipped ? _clip : default, _vertexCount, 0);
        }
        ref var batch = ref _batches[_batchCount - 1];
        batch = batch with { VertexCount = batch.VertexCount + vertexCount };
        var span = _vertices.AsSpan(_vertexCount, vertexCount);
        _vertexCount += vertexCount;
        return span;
    }

    private bool JoinsLastBatch(Texture2D? texture)
    {
        if (_batchCount == 0) return false;
        ref readonly var last = ref _batches[_batchCount - 1];
        return ReferenceEquals(last.Texture, texture) && last.Clipped == _clipped && (!_clipped || last.Clip == _clip);
    }

    /// <summary>Later additions are cut to <paramref name="clip"/> (window pixels, top-left corner and size).</summary>
    public void SetClip(Rect clip)
    {
        _clipped = true;
        _clip = clip;
    }

    /// <summary>Later additions are not cut.</summary>
    public void ClearClip()
    {
        _clipped = false;
        _clip = default;
    }

    public void Clear()
    {
        _commands.Clear();
        _vertexCount = 0;
        _batchCount = 0;
        ClearClip();
    }
}
