namespace Tilehall.Engine.Backends;

/// <summary>Draws nothing; counts frames and keeps the size of the last draw list, for headless runs and tests.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private bool _inFrame;

    public int FramesDrawn { get; private set; }

    public int LastCommandCount { get; private set; }

    public void BeginFrame()
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        _inFrame = true;
    }

    public void Submit(DrawList drawList)
    {
        if (!_inFrame) throw new InvalidOperationException("Submit outside a frame");
        LastCommandCount = drawList.Count;
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        FramesDrawn++;
    }
}
