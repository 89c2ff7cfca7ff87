using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets;

/// <summary>
/// A state machine of animation clips. Read from "*.controller.json":
/// <c>{"defaultState": "Idle", "states": [{"name": "Idle", "clip": name, "speed": 1}],
///    "transitions": [{"from": "Idle", "to": "Win", "trigger": "win"}, {"from": "*", "to": "Idle", "exitTime": 1}]}</c>.
/// "from": "*" (or no "from") leaves any state; the default state is the first one unless named.
/// </summary>
public sealed class AnimatorController : Asset
{
    public const string AnyState = "*";

    public AnimatorController(IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions, string? defaultState = null, string name = "")
    {
        if (states.Count == 0) throw new ArgumentException("a controller needs at least one state", nameof(states));
        States = states;
        Transitions = transitions;
        DefaultState = defaultState is null ? states[0] : FindState(defaultState) ?? throw new ArgumentException($"no state '{defaultState}'", nameof(defaultState));
        Name = name;
    }

    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public AnimatorState DefaultState { get; }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>The transitions that can leave <paramref name="state"/>: its own first, then the any-state ones, each in file order.</summary>
    public IEnumerable<AnimatorTransition> TransitionsFrom(string state) =>
        Transitions.Where(t => t.From == state).Concat(Transitions.Where(t => t.From is null));

    /// <summary>Reads a controller file; clip names go through <paramref name="resolver"/>. A bad file throws <see cref="AssetDecodeException"/>.</summary>
    public static AnimatorController FromJson(byte[] utf8, string name, IAssetResolver resolver)
    {
        var json = new AssetJsonReader(name);
        var root = json.ParseObject(utf8, "defaultState", "states", "transitions");
        var states = new List<AnimatorState>();
        foreach (var s in json.List(root, "states"))
        {
            json.Object(s, "a state", "name", "clip", "speed");
            string stateName = json.String(s, "name");
            if (stateName == AnyState || states.Any(x => x.Name == stateName)) throw json.Fail(s, $"state name '{stateName}' is taken");
            var clip = json.OptString(s, "clip") is { } clipName ? json.Resolve<AnimationClip>(resolver, s, clipName) : null;
            states.Add(new AnimatorState(stateName, clip, json.OptFloat(s, "speed") ?? 1f));
        }
        if (states.Count == 0) throw json.Fail(root, "a controller needs at least one state");

        var transitions = new List<AnimatorTransition>();
        foreach (var t in json.List(root, "transitions"))
        {
            json.Object(t, "a transition", "from", "to", "trigger", "exitTime");
            string? from = json.OptString(t, "from");
            if (from == AnyState) from = null;
            string to = json.String(t, "to");
            foreach (var end in new[] { from, to })
                if (end is not null && !states.Any(x => x.Name == end)) throw json.Fail(t, $"no state '{end}'");
            string? trigger = json.OptString(t, "trigger");
            float? exit = json.OptFloat(t, "exitTime");
            if (trigger is null && exit is null) throw json.Fail(t, "a transition needs a \"trigger\" or an \"exitTime\"");
            if (exit < 0) throw json.Fail(t, "\"exitTime\" must not be negative");
            transitions.Add(new AnimatorTransition(from, to, trigger, exit));
        }

        string? defaultState = json.OptString(root, "defaultState");
        if (defaultState is not null && !states.Any(x => x.Name == defaultState)) throw json.Fail(root, $"default state '{defaultState}' is not a state");
        return new AnimatorController(states, transitions, defaultState, name);
    }
}
