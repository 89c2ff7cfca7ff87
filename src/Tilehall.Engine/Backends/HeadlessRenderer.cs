namespace Tilehall.Engine.Backends;

/// <summary>
/// Draws nothing, but keeps a copy of the last frame's draw list (batches and vertices) so tests can look at what
/// would have been drawn; counts frames. Its screen size is settable; glyphs have fixed metrics by default.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private DrawBatch[] _batches = new DrawBatch[64];
    private int _vertexCount, _batchCount;
    private bool _inFrame;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public ITextMeasurer TextMeasurer { get; set; } = new FixedMetricsTextMeasurer();

    public int FramesDrawn { get; private set; }

    /// <summary>Number of quads the last frame added with <see cref="DrawList.Add"/>.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>The batches of the last submitted frame.</summary>
    public ReadOnlySpan<DrawBatch> LastBatches => _batches.AsSpan(0, _batchCount);

    /// <summary>The vertices of the last submitted frame (the batches index into them).</summary>
    public ReadOnlySpan<DrawVertex> LastVertices => _vertices.AsSpan(0, _vertexCount);

    public void BeginFrame()
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        _inFrame = true;
    }

    public void Submit(DrawList drawList)
    {
        if (!_inFrame) throw new InvalidOperationException("Submit outside a frame");
        LastCommandCount = drawList.Count;
        var v = drawList.Vertices;
        if (_vertices.Length < v.Length) _vertices = new DrawVertex[v.Length * 2];
        v.CopyTo(_vertices);
        _vertexCount = v.Length;
        var b = drawList.Batches;
        if (_batches.Length < b.Length) _batches = new DrawBatch[b.Length * 2];
        b.CopyTo(_batches);
        _batchCount = b.Length;
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        FramesDrawn++;
    }
}
