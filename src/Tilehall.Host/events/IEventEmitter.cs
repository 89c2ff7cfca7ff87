using System.Text.Json.Nodes;
using Tilehall.Engine.Scene;

/// <summary>
/// A table of events by name (ordinal, case-sensitive). The first <c>On</c> or <c>Once</c> for a name makes
/// the action of the listener's kind, and the name keeps that kind until <see cref="Forget"/> or <see cref="Clear"/>. The table
/// itself has no lock: an emitter is used from one thread.
/// </summary>
/// <remarks>
/// Scripts listen through the <see cref="Action{T}"/> of <c>object?</c> form: a Lua function handed to <c>On</c>,
/// <c>Once</c> or <c>RemoveListener</c> becomes that callable, because the binding picks the first declared
/// overload whose delegate type a function can become, and that form is declared first. It listens to a name
/// of any kind: the name's action (made by <see cref="AddScriptEventAction"/> when the name is new) gets a
/// listener of its own kind that hands the callable whatever the event carries, JSON objects as JSON text.
/// The same callable always gives an equal listener, so a script can remove what it added.
/// </remarks>
public class IEventEmitter
{
    private readonly Dictionary<string, IEventAction> m_eventCntr = new(StringComparer.Ordinal);

    // Keep the three script forms first: see the remarks.
    public void On(string name, Action<object?> listener)
    {
        AddScriptEventAction(name);
        var action = m_eventCntr[name];
        action.On(ScriptListenerOf(action, listener));
    }

    public void Once(string name, Action<object?> listener)
    {
        AddScriptEventAction(name);
        var action = m_eventCntr[name];
        action.Once(ScriptListenerOf(action, listener));
    }

    public void RemoveListener(string name, Action<object?> listener)
    {
        if (m_eventCntr.TryGetValue(name, out var action)) action.RemoveListener(ScriptListenerOf(action, listener));
    }

    public void On(string name, Action<EventParams> listener) => On<EventAction<EventParams>>(name, listener);
    public void On(string name, Action listener) => On<EventAction>(name, listener);
    public void On(string name, Action<int> listener) => On<EventAction<int>>(name, listener);
    public void On(string name, Action<string> listener) => On<EventAction<string>>(name, listener);
    public void On(string name, Action<JsonObject> listener) => On<EventAction<JsonObject>>(name, listener);
    public void On(string name, Action<SceneObject> listener) => On<EventAction<SceneObject>>(name, listener);

    public void Once(string name, Action<EventParams> listener) => Once<EventAction<EventParams>>(name, listener);
    public void Once(string name, Action listener) => Once<EventAction>(name, listener);
    public void Once(string name, Action<int> listener) => Once<EventAction<int>>(name, listener);
    public void Once(string name, Action<string> listener) => Once<EventAction<string>>(name, listener);
    public void Once(string name, Action<JsonObject> listener) => Once<EventAction<JsonObject>>(name, listener);
    public void Once(string name, Action<SceneObject> listener) => Once<EventAction<SceneObject>>(name, listener);

    public void RemoveListener(string name, Action<EventParams> listener) => RemoveListener(name, (Delegate)listener);
    public void RemoveListener(string name, Action listener) => RemoveListener(name, (Delegate)listener);
    public void RemoveListener(string name, Action<int> listener) => RemoveListener(name, (Delegate)listener);
    public void RemoveListener(string name, Action<string> listener) => RemoveListener(name, (Delegate)listener);
    public void RemoveListener(string name, Action<JsonObject> listener) => RemoveListener(name, (Delegate)listener);
    public void RemoveListener(string name, Action<SceneObject> listener) => RemoveListener(name, (Delegate)listener);

    /// <summary>Fires the event <paramref name="name"/>; nothing when nobody ever listened to it.</summary>
    public void Emit(string name, object?[] args)
    {
        if (m_eventCntr.TryGetValue(name, out var action)) action.Emit(args);
    }

    /// <summary>Empties the list of <paramref name="name"/>; the name keeps its kind.</summary>
    public void RemoveAllListeners(string name)
    {
        if (m_eventCntr.TryGetValue(name, out var action)) action.RemoveAllListeners();
    }

    public void RemoveAllListenersByObj(object? obj)
    {
        foreach (var action in m_eventCntr.Values) action.RemoveAllListenersByObj(obj);
    }

    /// <summary>Forgets <paramref name="name"/> with its listeners: the next listener makes its action anew, of its own kind.</summary>
    public void Forget(string name) => m_eventCntr.Remove(name);

    /// <summary>Forgets every name; the actions are dropped as they are.</summary>
    public void Clear() => m_eventCntr.Clear();

    /// <summary>Makes an empty <typeparamref name="T"/> for <paramref name="name"/> unless the name has an action already, of whatever kind.</summary>
    protected void AddEventAction<T>(string name) where T : IEventAction, new()
    {
        if (!m_eventCntr.ContainsKey(name)) m_eventCntr.Add(name, new T());
    }

    /// <summary>Makes the action a script's listener creates for a new <paramref name="name"/>: by default one that
    /// passes its argument untyped. An emitter whose events are known gives each name its kind here.</summary>
    protected virtual void AddScriptEventAction(string name) => AddEventAction<EventAction<object?>>(name);

    private static Delegate? ScriptListenerOf(IEventAction action, Action<object?>? listener) =>
        listener is null ? null
        : action is IScriptListenable kind ? kind.ListenerFor(ScriptListener.For(listener))
        : throw new InvalidCastException();

    // An action of another kind refuses the listener with an invalid-cast error, leaving table and list as they were.
    private void On<T>(string name, Delegate listener) where T : IEventAction, new()
    {
        AddEventAction<T>(name);
        m_eventCntr[name].On(listener);
    }

    private void Once<T>(string name, Delegate listener) where T : IEventAction, new()
    {
        AddEventAction<T>(name);
        m_eventCntr[name].Once(listener);
    }

    private void RemoveListener(string name, Delegate listener)
    {
        if (m_eventCntr.TryGetValue(name, out var action)) action.RemoveListener(listener);
    }
}
