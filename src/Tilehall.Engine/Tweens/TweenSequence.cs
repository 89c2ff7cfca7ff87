namespace Tilehall.Engine.Tweens;

/// <summary>
/// Tweens, pauses and calls in a row: <see cref="Append"/> starts a tween when everything before it has ended,
/// <see cref="Join"/> with the step before it, <see cref="AppendInterval"/> waits, <see cref="AppendCallback"/>
/// calls. Build it in one go (the steps are placed in time as they are added, from the moment the sequence was
/// made); its tweens play on the stage like any other. Killing the sequence, or destroying its owner, ends every
/// step still to come.
/// </summary>
public sealed class TweenSequence
{
    private readonly List<Tween> _steps = new();
    private readonly Tween _end;
    private readonly double _start;
    private double _length;       // seconds from the start to the end of the last step
    private double _lastStart;    // where the step added last begins, for Join

    internal TweenSequence(Scene.EngineObject? owner)
    {
        _start = Loop.Time.TimeAsDouble;
        // Its end: a call that moves along as steps are added, and plays the completion callback.
        _end = Tween.Call(0, () => { }, owner);
        _end.InSequence = this;
        _end.OnComplete(null);
    }

    /// <summary>Seconds from its start to its end.</summary>
    public float Duration => (float)_length;

    public bool IsDone => _end.IsDone;

    public TweenSequence Append(Tween tween) => Place(tween, _length);

    public TweenSequence Join(Tween tween) => Place(tween, _lastStart);

    public TweenSequence AppendInterval(float seconds)
    {
        _lastStart = _length;
        _length += Math.Max(0, seconds);
        MoveEnd();
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => Append(Tween.Call(0, callback, _end.Target));

    /// <summary>Runs once when its last step has ended (not when it is killed).</summary>
    public TweenSequence OnComplete(Action? callback)
    {
        _end.OnComplete(callback);
        return this;
    }

    /// <summary>Ends every step; with <paramref name="complete"/> each jumps to its end and calls back, in order.</summary>
    public void Kill(bool complete = false)
    {
        foreach (var step in _steps) step.Kill(complete);
        _end.Kill(complete);
    }

    private TweenSequence Place(Tween tween, double at)
    {
        if (tween.InSequence is not null) throw new InvalidOperationException("the tween is in a sequence already");
        tween.InSequence = this;
        tween.StartAt = _start + at + tween.Delay + (tween.Unscaled ? Loop.Time.UnscaledTimeAsDouble - Loop.Time.TimeAsDouble : 0);
        _steps.Add(tween);
        _lastStart = at;
        _length = Math.Max(_length, at + tween.Delay + tween.Duration);
        MoveEnd();
        return this;
    }

    private void MoveEnd()
    {
        _end.StartAt = _start + _length;
        Loop.EngineLoop.Current.Tweens.MoveToEnd(_end);
    }
}
