using System.Reflection;
using System.Text.Json;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Animation;

/// <summary>
/// A state machine for <see cref="Animator"/>s, as a file of the built-in resources ("*.controller.json") or built in code:
/// <code>
/// { "defaultState": "Idle",
///   "states": [
///     { "name": "Idle", "clip": "Anim/HandIdle", "speed": 1,
///       "behaviours": [ { "type": "LuaStateMachineComp", "fields": { "luaScriptName": "game.HandIdle" } } ] },
///     { "name": "Put", "clip": "Anim/HandPut" } ],
///   "transitions": [ { "from": "Idle", "to": "Put", "trigger": "put" }, { "from": "*", "to": "Idle", "exitTime": 1 } ] }
/// </code>
/// "clip" is a path of a clip file in the built-in resources; "defaultState" defaults to the first state; a transition
/// "from" "*" (or without "from") leaves any state, and needs a "trigger" or an "exitTime"; a behaviour's "type" names
/// a <see cref="StateMachineBehaviour"/> class and "fields" sets its authored fields as scene files do.
/// </summary>
public sealed class AnimatorControllerData : Asset
{
    public const string AnyState = "*";

    private readonly AnimatorStateData[] _states;
    private readonly AnimatorTransitionData[] _transitions;

    public AnimatorControllerData(string name, IEnumerable<AnimatorStateData> states, IEnumerable<AnimatorTransitionData>? transitions = null, string? defaultState = null)
    {
        _states = states?.ToArray() ?? throw new ArgumentNullException(nameof(states));
        _transitions = transitions?.ToArray() ?? [];
        if (Problem(_states, _transitions, defaultState) is { } problem) throw new ArgumentException(problem, nameof(states));
        DefaultState = defaultState ?? _states[0].Name;
        Name = name;
    }

    public IReadOnlyList<AnimatorStateData> States => _states;
    public IReadOnlyList<AnimatorTransitionData> Transitions => _transitions;
    public string DefaultState { get; }

    /// <summary>The transitions that can leave the state <paramref name="name"/>: its own first, then the any-state ones, each in order.</summary>
    public IEnumerable<AnimatorTransitionData> TransitionsFrom(string name) =>
        _transitions.Where(t => t.From == name).Concat(_transitions.Where(t => t.From is null));

    /// <summary>Index of the state named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _states.Length; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    /// <summary>What is wrong with a state machine, or null.</summary>
    private static string? Problem(AnimatorStateData[] states, AnimatorTransitionData[] transitions, string? defaultState)
    {
        if (states.Length == 0) return "a controller needs at least one state";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in states)
            if (s.Name == AnyState || !names.Add(s.Name)) return $"state name '{s.Name}' is taken";
        foreach (var t in transitions)
        {
            if (t.From is { } from && !names.Contains(from)) return $"a transition leaves '{from}', which is no state";
            if (!names.Contains(t.To)) return $"a transition goes to '{t.To}', which is no state";
            if (t.Trigger is null && t.ExitTime is null) return $"the transition to '{t.To}' needs a trigger or an exit time";
            if (t.ExitTime is { } exit && (!float.IsFinite(exit) || exit < 0)) return $"the transition to '{t.To}' has an exit time of {exit}";
        }
        return defaultState is not null && !names.Contains(defaultState) ? $"the default state '{defaultState}' is no state" : null;
    }

    public static AnimatorControllerData FromFile(string path) => FromJson(File.ReadAllBytes(path), path);

    /// <summary>Reads a controller file, loading its clips from the built-in resources; errors are <see cref="AnimationAssetException"/>s.</summary>
    public static AnimatorControllerData FromJson(byte[] utf8, string file)
    {
        var json = new AnimationJson(file);
        var root = json.ParseObject(utf8);
        json.OnlyKeys(root, "name", "defaultState", "states", "transitions");
        var states = new List<AnimatorStateData>();
        foreach (var n in json.List(root, "states")) states.Add(ReadState(json, n));
        if (Problem([.. states], [], null) is { } badStates) throw json.Error(root, badStates);
        var transitions = new List<AnimatorTransitionData>();
        foreach (var t in json.List(root, "transitions"))
        {
            json.Expect(t, JsonValueKind.Object, "a transition");
            json.OnlyKeys(t, "from", "to", "trigger", "exitTime");
            string? from = json.String(t, "from", required: false);
            var transition = new AnimatorTransitionData(from == AnyState ? null : from, json.String(t, "to", required: true)!,
                json.String(t, "trigger", required: false), json.Number(t, "exitTime", 0, 1_000_000));
            if (Problem([.. states], [transition], null) is { } wrong) throw json.Error(t, wrong);
            transitions.Add(transition);
        }
        string? defaultState = json.String(root, "defaultState", required: false);
        if (Problem([.. states], [], defaultState) is { } problem) throw json.Error(root, problem);
        return new AnimatorControllerData(json.String(root, "name", required: false) ?? "", states, transitions, defaultState);
    }

    private static AnimatorStateData ReadState(AnimationJson json, JsonNode n)
    {
        json.Expect(n, JsonValueKind.Object, "a state");
        json.OnlyKeys(n, "name", "clip", "speed", "behaviours");
        string name = json.String(n, "name", required: true)!;
        IAnimationClip? clip = null;
        if (json.String(n, "clip", required: false) is { Length: > 0 } path)
            clip = BuiltinResources.Load<AnimationClipData>(path)
                ?? throw json.Error(n["clip"]!, $"state '{name}': clip '{path}' not found in the built-in resources");
        var state = new AnimatorStateData(name, clip, json.Number(n, "speed", 0, 1000) ?? 1f);
        foreach (var b in json.List(n, "behaviours")) state.Behaviours.Add(ReadBehaviour(json, b));
        return state;
    }

    private static Func<StateMachineBehaviour> ReadBehaviour(AnimationJson json, JsonNode n)
    {
        json.Expect(n, JsonValueKind.Object, "a behaviour");
        json.OnlyKeys(n, "type", "fields");
        string typeName = json.String(n, "type", required: true)!;
        var type = TypeResolver.Resolve(typeName, typeof(StateMachineBehaviour));
        if (type is null || type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw json.Error(n["type"]!, $"'{typeName}' is no state machine behaviour class that can be made");
        var values = new List<(FieldInfo Field, JsonNode Value)>();
        if (n["fields"] is { } fields)
        {
            json.Expect(fields, JsonValueKind.Object, "\"fields\"");
            var authored = AuthoredFields.For(type);
            foreach (var (key, value) in fields.Properties!)
                values.Add((authored.Find(key) ?? throw json.Error(value, $"unknown field '{key}' of {type.Name}"), value));
        }
        var context = new AssetsOnly(json);
        Make(type, values, context);   // converts every value once now, so a wrong one is reported with the file
        return () => Make(type, values, context);
    }

    private static StateMachineBehaviour Make(Type type, List<(FieldInfo Field, JsonNode Value)> values, AssetsOnly context)
    {
        var b = (StateMachineBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (field, value) in values)
        {
            try { field.SetValue(b, FieldValueConverter.Convert(value, field.FieldType, context, $"{type.Name}.{field.Name}")); }
            catch (FieldValueException ex) { throw new AnimationAssetException(context.Json.File, ex.Line, $"{ex.Member}: {ex.Message}"); }
        }
        return b;
    }

    /// <summary>A controller file has no objects to refer to; its assets come from the built-in resources.</summary>
    private sealed class AssetsOnly(AnimationJson json) : IReferenceContext
    {
        public AnimationJson Json { get; } = json;

        public object? ResolveRef(string path, Type target, string member, JsonNode at) =>
            throw new FieldValueException(member, at.Line, "a controller file has no objects to refer to");

        public object? ResolveAsset(string name, Type assetType, string member, JsonNode at) =>
            BuiltinResources.Load(name, assetType) ?? throw new FieldValueException(member, at.Line, $"asset '{name}' ({assetType.Name}) not found");
    }
}
