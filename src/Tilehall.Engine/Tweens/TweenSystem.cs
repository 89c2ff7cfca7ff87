namespace Tilehall.Engine.Tweens;

/// <summary>
/// The loop's tween stage: every tween playing or waiting, stepped once a frame after the routines, in the order
/// they were made (a sequence's end after its steps). Stepping allocates nothing: one list, walked by index and
/// closed up over the finished ones. A tween made during the stage (from a completion callback) joins it and first
/// plays in the next frame.
/// </summary>
internal sealed class TweenSystem
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private bool _running;
    private int _next, _kept;     // the walk's place: the tween stepped now, and how many are kept before it

    /// <summary>Tweens not yet done.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (!t.IsDone) n++;
            foreach (var t in _added) if (!t.IsDone) n++;
            return n;
        }
    }

    public void Add(Tween tween)
    {
        if (tween.Property != TweenProperty.None && tween.Target is not null)
            ReplaceSame(tween);
        (_running ? _added : _active).Add(tween);
    }

    public void Run()
    {
        _running = true;
        _next = _kept = 0;
        try
        {
            while (true)
            {
                try
                {
                    StepAll();
                    break;
                }
                catch (Exception ex)
                {
                    // A callback that throws ends its own tween only; the walk goes on after it.
                    Loop.EngineLoop.ReportException(ex);
                    _next++;
                }
            }
            _active.RemoveRange(_kept, _active.Count - _kept);
        }
        finally
        {
            _running = false;
            _active.AddRange(_added);
            _added.Clear();
        }
    }

    // The walk has no handler of its own (one inside the loop would keep its locals in memory): it leaves its place
    // in _next and _kept for Run to resume from when a tween throws.
    private void StepAll()
    {
        var active = _active;
        int kept = _kept;
        for (int i = _next; i < active.Count; i++)
        {
            _next = i;
            var tween = active[i];
            if (!tween.Step()) continue;
            if (!ReferenceEquals(active[kept], tween)) active[kept] = tween;   // mostly in place already: no store, no write barrier
            _kept = ++kept;
        }
    }

    public int KillAll(Scene.EngineObject target, bool complete)
    {
        return KillIn(_active, target, complete) + KillIn(_added, target, complete);
    }

    private static int KillIn(List<Tween> tweens, Scene.EngineObject target, bool complete)
    {
        int killed = 0;
        // Index loop: a completion callback may add tweens to the list walked.
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (tween.IsDone || !On(tween, target)) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void Clear()
    {
        _active.Clear();
        _added.Clear();
    }

    private static bool On(Tween tween, Scene.EngineObject target) =>
        ReferenceEquals(tween.Target, target) || tween.Target is Scene.Component c && ReferenceEquals(c.SceneObject, target);

    // Two tweens moving one value fight every frame; the newer one wins. A step of a sequence still waiting its
    // turn stays: the sequence's next steps are made (and so added) before their turn comes.
    private void ReplaceSame(Tween tween)
    {
        foreach (var other in _active)
            if (!other.IsDone && (other.InSequence is null || other.Begun) && other.Property == tween.Property && ReferenceEquals(other.Target, tween.Target))
                other.Kill();
    }

    /// <summary>Puts a waiting tween after all others (a sequence's end, as steps are added to it).</summary>
    public void MoveToEnd(Tween tween)
    {
        var list = _active.Remove(tween) ? _active : _added.Remove(tween) ? _added : null;
        list?.Add(tween);
    }
}
