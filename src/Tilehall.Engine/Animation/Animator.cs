using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one layer (index 0), immediate transitions. While
/// enabled it plays the current state's clip after the frame's updates (in the late update), firing the clip's events
/// as methods of that name on the components of this object, then takes the first transition whose trigger and exit
/// time are met (the state's own transitions before the any-state ones). Enabling starts over in the default state.
/// The states' behaviours are instantiated for this animator, enabled and disabled with it, and told when their state
/// is entered and left; an exception from one is reported and the others still run.
/// </summary>
public sealed class Animator : Behaviour
{
    public const int BaseLayer = 0;

    /// <summary>The state machine to run; a change takes effect at the next enabling.</summary>
    public AnimatorController? Controller;

    /// <summary>Playback speed of every state (times the state's own speed); values below 0 hold playback.</summary>
    public float Speed = 1f;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimatorController? _built;
    private StateMachineBehaviour[][] _behaviours = [];
    private (AnimatorTransition Transition, int To)[][] _exits = [];
    private int _current = -1;
    private ClipCursor _cursor;

    /// <summary>The name of the state being played, or null while the animator is not running.</summary>
    public string? CurrentStateName => _current >= 0 ? _built!.States[_current].Name : null;

    /// <summary>Leaves the current state and enters <paramref name="stateName"/> from its start; false when there is no such state.</summary>
    public bool Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (_current < 0) return false;
        int index = _built!.IndexOf(stateName);
        if (index < 0) return false;
        ChangeState(index);
        return true;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it, <see cref="ResetTrigger"/> clears it, or the animator stops.</summary>
    public void SetTrigger(string name) => _triggers.Add(name ?? throw new ArgumentNullException(nameof(name)));

    public void ResetTrigger(string name) => _triggers.Remove(name ?? throw new ArgumentNullException(nameof(name)));

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != BaseLayer) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "an animator has only layer 0");
        return StateInfo();
    }

    /// <summary>This animator's instances of the behaviours of state <paramref name="stateName"/> (none before the first enabling).</summary>
    public IReadOnlyList<StateMachineBehaviour> GetBehaviours(string stateName)
    {
        int index = _built?.IndexOf(stateName) ?? -1;
        return index >= 0 ? _behaviours[index] : [];
    }

    protected override void OnEnable()
    {
        if (Controller is null) return;
        if (!ReferenceEquals(Controller, _built)) Instantiate(Controller);
        foreach (var list in _behaviours)
            foreach (var b in list)
            {
                b.Live = true;
                try { b.CallOnEnable(); } catch (Exception ex) { EngineLoop.ReportException(ex); }
            }
        if (!Live) return;   // a behaviour's OnEnable turned the animator off again
        Enter(_built!.IndexOf(_built.DefaultState.Name));
    }

    protected override void OnDisable()
    {
        _current = -1;
        _triggers.Clear();
        foreach (var list in _behaviours)
            foreach (var b in list)
            {
                if (!b.Live) continue;
                b.Live = false;
                try { b.CallOnDisable(); } catch (Exception ex) { EngineLoop.ReportException(ex); }
            }
    }

    protected override void OnDestroy() => DestroyBehaviours();

    protected override void LateUpdate()
    {
        if (_current < 0) return;
        int state = _current;
        var data = _built!.States[state];
        if (data.Clip is { } clip)
            _cursor.Advance(clip, clip.Loop, Time.deltaTime * (double)Math.Max(0, Speed * data.Speed), SceneObject);
        if (_current != state || !Live) return;   // an event's receiver changed the state or stopped the animator

        float normalized = Normalized(data);
        foreach (var (t, to) in _exits[state])
        {
            if (t.Trigger is { } trigger && !_triggers.Contains(trigger)) continue;
            if (t.ExitTime is { } exit && normalized < exit) continue;
            if (t.Trigger is not null) _triggers.Remove(t.Trigger);
            ChangeState(to);
            return;
        }
    }

    private void ChangeState(int index)
    {
        int leaving = _current;
        var info = StateInfo();
        _current = -1;
        foreach (var b in _behaviours[leaving])
            if (b.Live) Notify(b, info, exit: true);
        if (!Live) return;   // stopped by a behaviour while leaving
        Enter(index);
    }

    private void Enter(int index)
    {
        _current = index;
        _cursor.Rewind();
        var info = StateInfo();
        foreach (var b in _behaviours[index])
        {
            if (_current != index) return;   // a behaviour moved on already
            if (b.Live) Notify(b, info, exit: false);
        }
    }

    private void Notify(StateMachineBehaviour b, AnimatorStateInfo info, bool exit)
    {
        try
        {
            if (exit) b.OnStateExit(this, info, BaseLayer);
            else b.OnStateEnter(this, info, BaseLayer);
        }
        catch (Exception ex) { EngineLoop.ReportException(ex); }
    }

    private AnimatorStateInfo StateInfo()
    {
        if (_current < 0) return default;
        var data = _built!.States[_current];
        return new AnimatorStateInfo(data.Name, Normalized(data), data.Clip?.Length ?? 0, data.Speed, data.Clip?.Loop ?? false);
    }

    private float Normalized(AnimatorState data) =>
        data.Clip is { Length: > 0 } clip ? (float)(_cursor.Time / clip.Length) : 1f;

    private void Instantiate(AnimatorController controller)
    {
        DestroyBehaviours();
        _built = controller;
        _behaviours = new StateMachineBehaviour[controller.States.Count][];
        _exits = new (AnimatorTransition, int)[controller.States.Count][];
        for (int i = 0; i < _behaviours.Length; i++)
        {
            var state = controller.States[i];
            _behaviours[i] = state.Behaviours.Select(make => make()).ToArray();
            _exits[i] = controller.TransitionsFrom(state.Name).Select(t => (t, controller.IndexOf(t.To))).ToArray();
        }
    }

    private void DestroyBehaviours()
    {
        foreach (var list in _behaviours)
            foreach (var b in list) b.MarkDestroyed();
        _behaviours = [];
        _exits = [];
        _built = null;
    }
}
