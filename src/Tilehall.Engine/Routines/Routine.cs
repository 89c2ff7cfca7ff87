using System.Collections;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Routines;

/// <summary>
/// A frame routine started on a behaviour. Yielding it from another routine waits until it ends.
/// It ends when its enumerator finishes or throws, when it is stopped, and when its behaviour is destroyed
/// or the behaviour's object is deactivated.
/// </summary>
public sealed class Routine
{
    private IEnumerator _top;
    private List<IEnumerator>? _outer;          // enclosing enumerators of nested routines, innermost last
    private double _resumeAt;
    private AsyncOperation? _operation;
    private Routine? _awaited;
    private int _yieldFrame;

    internal Routine(Behaviour owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        _top = body;
        MethodName = methodName;
        IsRunning = true;
    }

    public bool IsRunning { get; private set; }

    internal Behaviour Owner { get; }

    /// <summary>The method name when started by name, so it can be stopped by name.</summary>
    internal string? MethodName { get; }

    internal RoutineWait Wait { get; private set; }

    internal static Routine Ended(Behaviour owner) => new(owner, EmptyEnumerator.Instance, null) { IsRunning = false };

    /// <summary>Whether the routine's wait is over in the routine stage of frame <paramref name="frame"/>.</summary>
    internal bool ReadyInFrame(int frame)
    {
        if (!IsRunning || _yieldFrame >= frame) return false;
        return Wait switch
        {
            RoutineWait.NextFrame => true,
            RoutineWait.Seconds => Time.TimeAsDouble >= _resumeAt,
            RoutineWait.Operation => _operation!.IsDone,
            RoutineWait.Routine => !_awaited!.IsRunning,
            _ => false,
        };
    }

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // The scheduler drops a stopped routine only after its stage; until then the body must not keep what it
        // captured alive (a script environment disposed within that stage refuses while callbacks live).
        _top = EmptyEnumerator.Instance;
        _operation = null;
        _awaited = null;
        _outer?.Clear();
        Owner.ForgetRoutine(this);
    }

    /// <summary>Runs the routine up to its next wait (or its end). Nested enumerators run at once.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            var top = _top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Stop();
                EngineLoop.ReportException(ex);
                return;
            }
            if (!IsRunning) return;                  // the body stopped its own routine
            if (!moved)
            {
                if (_outer is { Count: > 0 })
                {
                    _top = _outer[^1];
                    _outer.RemoveAt(_outer.Count - 1);
                    continue;                        // the enclosing routine resumes in the same frame
                }
                Stop();
                return;
            }

            _yieldFrame = Time.frameCount;
            _operation = null;
            _awaited = null;
            switch (top.Current)
            {
                case null:
                    Wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    Wait = RoutineWait.Seconds;
                    _resumeAt = Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    Wait = RoutineWait.EndOfFrame;
                    return;
                case AsyncOperation op:
                    Wait = RoutineWait.Operation;
                    _operation = op;
                    return;
                case Routine r:
                    Wait = RoutineWait.Routine;
                    _awaited = r;
                    return;
                case IEnumerator nested:
                    (_outer ??= new List<IEnumerator>(2)).Add(top);
                    _top = nested;
                    continue;
                default:
                    Wait = RoutineWait.NextFrame;       // any other value waits one frame
                    return;
            }
        }
    }

    private sealed class EmptyEnumerator : IEnumerator
    {
        public static readonly EmptyEnumerator Instance = new();
        public bool MoveNext() => false;
        public object? Current => null;
        public void Reset() { }
    }
}
