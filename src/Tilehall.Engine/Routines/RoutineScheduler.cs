namespace Tilehall.Engine.Routines;

/// <summary>
/// The running routines of one engine loop, in start order. Routines started while a stage runs are appended
/// and not advanced by that stage (they already ran up to their first wait); stopped ones are dropped after it.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();

    public void Add(Routine r) => _running.Add(r);

    /// <summary>The routine stage: resumes every routine whose wait ended.</summary>
    public void RunFrameStage(int frame)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.ReadyInFrame(frame)) r.Step();
        }
        Compact();
    }

    /// <summary>The end-of-frame stage: resumes the routines that were waiting for it when the stage began.</summary>
    public void RunEndOfFrameStage()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsRunning && r.Wait == RoutineWait.EndOfFrame) r.Step();
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (w != i) _running[w] = r;     // most frames drop none: no stores (each one a write barrier)
            w++;
        }
        _running.RemoveRange(w, _running.Count - w);
    }
}
