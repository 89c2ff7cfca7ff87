namespace Tilehall.Lua;

/// <summary>
/// Stable identity of typed callables: (Lua function, delegate type) → the one live delegate. A live delegate keeps
/// its function referenced, so the function's address cannot be reused while the entry is valid. The weak entries
/// also tell <see cref="LuaEnv.Dispose"/> which callables are still alive.
/// </summary>
internal sealed class CallableCache(LuaEnv env)
{
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> _live = new();
    private int _pruneAt = 256;

    public Delegate Get(LuaState L, int idx, Type delegateType)
    {
        var key = (L.ToPointer(idx), delegateType);
        if (_live.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var made = CallableFactory.Create(delegateType, new LuaCallable(env, L, idx));
        if (weak is null) _live[key] = new WeakReference<Delegate>(made);
        else weak.SetTarget(made);
        return made;
    }

    /// <summary>Drops entries whose delegate was collected, when the map has grown since the last pass.</summary>
    public void Prune()
    {
        if (_live.Count < _pruneAt) return;
        foreach (var (key, weak) in _live)
            if (!weak.TryGetTarget(out _)) _live.Remove(key);
        _pruneAt = Math.Max(256, _live.Count * 2);
    }

    public List<Type> AliveTypes()
    {
        var alive = new List<Type>();
        foreach (var ((_, type), weak) in _live)
            if (weak.TryGetTarget(out _)) alive.Add(type);
        return alive;
    }
}
