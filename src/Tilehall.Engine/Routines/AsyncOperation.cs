using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Routines;

/// <summary>
/// An operation that completes on the main thread. A frame routine that yields it resumes in the first frame
/// in which it is done.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : Math.Clamp(ProgressBeforeDone, 0f, 1f);

    protected virtual float ProgressBeforeDone => 0f;

    /// <summary>Raised on the main thread when the operation completes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Completes the operation; main thread only. Later calls do nothing.</summary>
    protected void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null) Invoke(handlers);
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception ex) { EngineLoop.ReportException(ex); }
    }
}
