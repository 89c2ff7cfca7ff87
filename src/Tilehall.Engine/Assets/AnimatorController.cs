using System.Globalization;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets;

/// <summary>
/// A state machine of animation clips, run by <c>Animator</c>s. Read from "*.controller.json":
/// <code>
/// { "defaultState": "Idle",
///   "states": [
///     { "name": "Idle", "clip": "Anim/HandIdle", "speed": 1,
///       "behaviours": [ { "type": "LuaStateMachineComp", "fields": { "luaScriptName": "game.HandIdle" } } ] },
///     { "name": "Put", "clip": "Anim/HandPut" } ],
///   "transitions": [ { "from": "Idle", "to": "Put", "trigger": "put" }, { "from": "*", "to": "Idle", "exitTime": 1 } ] }
/// </code>
/// "clip" names a clip asset; the default state is the first one unless named; "from": "*" (or no "from") leaves any
/// state, and a transition needs a "trigger" or an "exitTime"; a behaviour's "type" names a <c>StateMachineBehaviour</c>
/// class and "fields" sets its authored fields as scene files do (assets by {"asset": name}).
/// </summary>
public sealed partial class AnimatorController : Asset
{
    public const string AnyState = "*";

    private readonly AnimatorState[] _states;
    private readonly AnimatorTransition[] _transitions;

    public AnimatorController(IEnumerable<AnimatorState> states, IEnumerable<AnimatorTransition>? transitions = null, string? defaultState = null, string name = "")
    {
        _states = states?.ToArray() ?? throw new ArgumentNullException(nameof(states));
        _transitions = transitions?.ToArray() ?? [];
        if (Problem(_states, _transitions, defaultState) is { } problem) throw new ArgumentException(problem, nameof(states));
        DefaultState = defaultState is null ? _states[0] : _states[IndexOf(defaultState)];
        Name = name;
    }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public AnimatorState DefaultState { get; }

    /// <summary>Index in <see cref="States"/> of the state named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _states.Length; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    public AnimatorState? FindState(string name) => IndexOf(name) is >= 0 and var i ? _states[i] : null;

    /// <summary>The transitions that can leave <paramref name="state"/>: its own first, then the any-state ones, each in order.</summary>
    public IEnumerable<AnimatorTransition> TransitionsFrom(string state) =>
        _transitions.Where(t => t.From == state).Concat(_transitions.Where(t => t.From is null));

    /// <summary>Reads a controller file; clip and other asset names go through <paramref name="resolver"/>. A bad file throws <see cref="AssetDecodeException"/>.</summary>
    public static AnimatorController FromJson(byte[] utf8, string name, IAssetResolver resolver)
    {
        var json = new AssetJsonReader(name);
        var root = json.ParseObject(utf8, "defaultState", "states", "transitions");
        var states = new List<AnimatorState>();
        foreach (var s in json.List(root, "states"))
        {
            json.Object(s, "a state", "name", "clip", "speed", "behaviours");
            string stateName = json.String(s, "name");
            if (NameProblem(stateName, states) is { } taken) throw json.Fail(s, taken);
            var clip = json.OptString(s, "clip") is { } clipName ? json.Resolve<AnimationClip>(resolver, s, clipName) : null;
            var behaviours = json.List(s, "behaviours").Select(b => ReadBehaviour(json, b, resolver)).ToArray();
            states.Add(new AnimatorState(stateName, clip, json.OptFloat(s, "speed") ?? 1f, behaviours));
        }
        if (states.Count == 0) throw json.Fail(root, NoStates);

        var transitions = new List<AnimatorTransition>();
        foreach (var t in json.List(root, "transitions"))
        {
            json.Object(t, "a transition", "from", "to", "trigger", "exitTime");
            string? from = json.OptString(t, "from");
            var transition = new AnimatorTransition(from == AnyState ? null : from, json.String(t, "to"), json.OptString(t, "trigger"), json.OptFloat(t, "exitTime"));
            if (TransitionProblem(transition, states) is { } wrong) throw json.Fail(t, wrong);
            transitions.Add(transition);
        }

        string? defaultState = json.OptString(root, "defaultState");
        if (DefaultProblem(defaultState, states) is { } badDefault) throw json.Fail(root["defaultState"]!, badDefault);
        return new AnimatorController(states, transitions, defaultState, name);
    }

    // One wording for controllers built in code and read from files; the file reader adds the line.
    private const string NoStates = "a controller needs at least one state";

    private static string? Problem(AnimatorState[] states, AnimatorTransition[] transitions, string? defaultState)
    {
        if (states.Length == 0) return NoStates;
        for (int i = 0; i < states.Length; i++)
            if (NameProblem(states[i].Name, states.Take(i)) is { } taken) return taken;
        foreach (var t in transitions)
            if (TransitionProblem(t, states) is { } wrong) return wrong;
        return DefaultProblem(defaultState, states);
    }

    private static string? NameProblem(string name, IEnumerable<AnimatorState> before) =>
        name == AnyState || before.Any(s => s.Name == name) ? $"state name '{name}' is taken" : null;

    private static string? TransitionProblem(AnimatorTransition t, IReadOnlyCollection<AnimatorState> states)
    {
        if (t.From is { } from && !states.Any(s => s.Name == from)) return $"a transition leaves '{from}', which is no state";
        if (!states.Any(s => s.Name == t.To)) return $"a transition goes to '{t.To}', which is no state";
        if (t.Trigger is null && t.ExitTime is null) return $"the transition to '{t.To}' needs a \"trigger\" or an \"exitTime\"";
        if (t.ExitTime is { } exit && (!float.IsFinite(exit) || exit < 0)) return $"the transition to '{t.To}' has an exit time of {exit.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    private static string? DefaultProblem(string? defaultState, IReadOnlyCollection<AnimatorState> states) =>
        defaultState is null || states.Any(s => s.Name == defaultState) ? null : $"the default state '{defaultState}' is no state";
}
