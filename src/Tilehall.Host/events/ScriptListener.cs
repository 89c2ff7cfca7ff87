using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Tessera.NetClient;

/// <summary>
/// A general callable (what a Lua function becomes when it is handed to an emitter) seen as a listener of any
/// kind. There is one per callable, and the listener of a kind made from it is always equal to the one made
/// before (same method, same bound object), so a script can remove what it added. JSON objects reach the
/// callable as their compact JSON text: scripts read JSON with "rapidjson", never through the object model.
/// </summary>
internal sealed class ScriptListener
{
    private static readonly ConditionalWeakTable<Action<object?>, ScriptListener> s_made = new();

    private Action<object?>? _callable;

    private ScriptListener(Action<object?> callable) => _callable = callable;

    public static ScriptListener For(Action<object?> callable) => s_made.GetValue(callable, c => new ScriptListener(c));

    /// <summary>
    /// Lets go of the callables <paramref name="gone"/> picks: their listeners stay where they were added and reach
    /// nobody. A reset of the scripts does this for the old scripts' functions, which an emitter the scripts hold
    /// would otherwise keep alive (a cycle through both heaps that neither collector breaks).
    /// </summary>
    internal static void ReleaseWhere(Predicate<Action<object?>> gone)
    {
        foreach (var (callable, listener) in s_made)
            if (gone(callable)) listener._callable = null;
    }

    public void Invoke() => _callable?.Invoke(null);

    public void Invoke<T>(T value) => _callable?.Invoke(value is JsonNode node ? JsonBody.ToText(node) : value);
}
