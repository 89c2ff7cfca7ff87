using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// A host-held reference to a Lua table. Reads and writes go through Lua's indexing (metamethods included), so
/// fields inherited through a script class system are found. Equal when both refer to the same Lua table.
/// Dispose releases the reference at once; a dropped, undisposed one is released by a <see cref="LuaEnv.Tick"/> after
/// the .NET collector has found it unreachable.
/// </summary>
public sealed class LuaTable : IDisposable, IEquatable<LuaTable>
{
    private readonly nint _identity;
    private int _ref;
    private readonly int _slot;

    internal LuaTable(LuaEnv env, LuaState L, int idx)
    {
        Env = env;
        _identity = L.ToPointer(idx);
        L.PushValue(idx);
        _ref = L.Ref();
        _slot = env.References.Add(this, _ref);
    }

    internal LuaEnv Env { get; }

    /// <summary>Field <paramref name="key"/> as <typeparamref name="T"/>; a missing field gives null (default); a function
    /// as a delegate type gives a typed callable.</summary>
    public T? Get<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = BeginAccess();
        L.PushString(key);
        return Env.FinishGet<T>(L, key);
    }

    public T? Get<T>(long index)
    {
        var L = BeginAccess();
        L.PushInteger(index);
        return Env.FinishGet<T>(L, index);
    }

    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = BeginAccess(set: true);
        L.PushString(key);
        Env.FinishSet(L, value);
    }

    public void Set(long index, object? value)
    {
        var L = BeginAccess(set: true);
        L.PushInteger(index);
        Env.FinishSet(L, value);
    }

    /// <summary>Raw length (the border of the sequence part).</summary>
    public long Length
    {
        get
        {
            Env.ThrowIfDisposed();
            var L = Env.L;
            PushOnto(Env, L);
            long n = (long)L.RawLen(-1);
            L.Pop(1);
            return n;
        }
    }

    public void Dispose()
    {
        if (_ref <= 0) return;
        if (!Env.IsDisposed) Env.References.Release(Env.L, _slot);
        _ref = LUA_NOREF;
    }

    public bool Equals(LuaTable? other) => other is not null && other.Env == Env && other._identity == _identity;
    public override bool Equals(object? obj) => obj is LuaTable t && Equals(t);
    public override int GetHashCode() => _identity.GetHashCode();
    public override string ToString() => $"table: 0x{_identity:x}";

    internal void PushOnto(LuaEnv env, LuaState L)
    {
        if (env != Env) throw new InvalidOperationException("this table belongs to another Lua environment");
        if (_ref <= 0) throw new ObjectDisposedException(nameof(LuaTable));
        L.RawGetRef(_ref);
    }

    /// <summary>Pushes handler, kit accessor and this table; the caller pushes the key.</summary>
    private LuaState BeginAccess(bool set = false)
    {
        Env.ThrowIfDisposed();
        var L = Env.L;
        L.CheckStack(6);
        int top = L.Top;
        L.RawGetRef(Env.Kit.Msgh);
        L.RawGetRef(set ? Env.Kit.NewIndex : Env.Kit.Index);
        try { PushOnto(Env, L); }
        catch { L.SetTop(top); throw; }
        return L;
    }
}
