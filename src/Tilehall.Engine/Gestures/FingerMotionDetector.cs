using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Gestures;

/// <summary>
/// Follows a held finger frame by frame: a frame in which it travelled more than <see cref="MoveThreshold"/> pixels is
/// a moving frame, any other a stationary one. Each run of moving frames raises <see cref="OnFingerMove"/> with Started,
/// then Updated every further moving frame, then Ended when the finger stops or lifts; runs of stationary frames do the
/// same through <see cref="OnFingerStationary"/>. The frame the finger goes down starts a stationary run.
/// </summary>
public sealed class FingerMotionDetector : Behaviour
{
    /// <summary>Pixels a finger must travel within one frame for the frame to count as moving.</summary>
    public float MoveThreshold = 0f;

    private readonly FingerMotionEvent _event = new();
    private Run _run;
    private float _runStart;

    private enum Run { None, Moving, Stationary }

    public event Action<FingerMotionEvent>? OnFingerMove;
    public event Action<FingerMotionEvent>? OnFingerStationary;

    protected override void Update()
    {
        FingerTracker.Sample();
        if (!FingerTracker.Visible)
        {
            _run = Run.None;
            return;
        }
        if (FingerTracker.WentUp)
        {
            End();
            return;
        }
        bool moved = !FingerTracker.WentDown &&
                     System.Numerics.Vector2.Distance(FingerTracker.Position, FingerTracker.PreviousPosition) > MoveThreshold;
        var wanted = moved ? Run.Moving : Run.Stationary;
        if (_run == wanted)
        {
            Raise(wanted, FingerMotionPhase.Updated);
            return;
        }
        End();
        _run = wanted;
        _runStart = Loop.Time.unscaledTime;
        Raise(wanted, FingerMotionPhase.Started);
    }

    protected override void OnDisable() => _run = Run.None;

    private void End()
    {
        if (_run == Run.None) return;
        var ended = _run;
        Raise(ended, FingerMotionPhase.Ended);
        _run = Run.None;
    }

    private void Raise(Run run, FingerMotionPhase phase)
    {
        _event.Finger = FingerTracker.Finger;
        _event.Position = FingerTracker.Position;
        _event.Phase = phase;
        _event.ElapsedTime = Loop.Time.unscaledTime - _runStart;
        _event.Detector = this;
        (run == Run.Moving ? OnFingerMove : OnFingerStationary)?.Invoke(_event);
    }
}
