using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tilehall.Engine.Scene;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Host objects seen by Lua. Each is a full userdata holding a slot number into this table. Reference types keep
/// one userdata per object (a weak-valued Lua table maps slot → userdata), so identity, <c>==</c> and table keys work;
/// structs are boxed into a fresh userdata on every push (copy semantics). A slot lives until every userdata on it
/// has been collected; a destroyed engine object's slot is forgotten by <see cref="ForgetDestroyed"/>.
/// </summary>
internal sealed unsafe class ObjectTable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct HostHandle
    {
        public int Magic;
        public int Slot;
    }

    private const int Magic = 0x7448_4C61;   // "aLHt": tells our userdata from the standard libraries' (files)

    private readonly LuaEnv _env;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private object?[] _objects = new object?[256];
    private Type?[] _types = new Type?[256];
    private int[] _userdata = new int[256];   // userdata alive on the slot; 0 = free
    private int[] _nextFree = new int[256];
    private int _free = -1, _used;
    private readonly int _cacheRef;

    public ObjectTable(LuaEnv env, LuaState L)
    {
        _env = env;
        L.NewTable();
        L.NewTable();
        L.PushString("__mode");
        L.PushString("v");
        L.RawSet(-3);
        L.SetMetatable(-2);
        _cacheRef = L.Ref();
    }

    public int Count => _slotOf.Count;

    public void Push(LuaState L, object o)
    {
        Type type = o.GetType();
        if (!type.IsValueType && _slotOf.TryGetValue(o, out int slot))
        {
            L.RawGetRef(_cacheRef);
            if (L.RawGetI(-1, slot) == LUA_TUSERDATA) { L.Remove(-2); return; }
            L.Pop(2);   // its userdata is being collected: make another on the same slot
        }
        else
        {
            slot = Allocate(o, type);
            if (!type.IsValueType) _slotOf[o] = slot;
        }
        NewUserData(L, slot, type);
    }

    /// <summary>Keeps <paramref name="o"/> for the life of the environment (class tables' types).</summary>
    public int Pin(object o)
    {
        int slot = Allocate(o, o.GetType());
        _userdata[slot] = int.MaxValue / 2;
        return slot;
    }

    public object? Get(int slot) => _objects[slot];

    public bool TryGetHost(LuaState L, int idx, out object? o)
    {
        // Non-null only for userdata; light userdata have length 0. Two native calls on the hot path.
        var h = (HostHandle*)L.ToUserData(idx);
        if (h != null && L.RawLen(idx) == (ulong)sizeof(HostHandle))
        {
            if (h->Magic == Magic && (uint)h->Slot < (uint)_used)
            {
                o = _objects[h->Slot];
                return true;
            }
        }
        o = null;
        return false;
    }

    public T Self<T>(LuaState L, MemberSite site) where T : class
    {
        if (TryGetHost(L, 1, out var o))
        {
            if (o is T t) return t;
            if (o is null) throw Destroyed(L, site);
        }
        throw site.Bad(_env, L, 1, _env.Surface.DisplayName(typeof(T)));
    }

    public T SelfStruct<T>(LuaState L, MemberSite site) where T : struct
    {
        if (TryGetHost(L, 1, out var o) && o is T t) return t;
        throw site.Bad(_env, L, 1, _env.Surface.DisplayName(typeof(T)));
    }

    public void ReplaceSelf(LuaState L, object box) => _objects[((HostHandle*)L.ToUserData(1))->Slot] = box;

    /// <summary>The type a slot was made for, also after its object was forgotten (for messages).</summary>
    public Type? TypeAt(LuaState L, int idx)
    {
        if (!TryGetHost(L, idx, out _)) return null;
        return _types[((HostHandle*)L.ToUserData(idx))->Slot];
    }

    /// <summary>__gc of a host userdata.</summary>
    public void Release(LuaState L)
    {
        if (!TryGetHost(L, 1, out var o)) return;
        int slot = ((HostHandle*)L.ToUserData(1))->Slot;
        if (--_userdata[slot] > 0) return;
        if (o is not null && _slotOf.TryGetValue(o, out int s) && s == slot) _slotOf.Remove(o);
        _objects[slot] = null;
        _types[slot] = null;
        _nextFree[slot] = _free;
        _free = slot;
    }

    /// <summary>Destroyed engine objects stop being reachable: their userdata then stand for null.</summary>
    public int ForgetDestroyed()
    {
        int forgotten = 0;
        for (int i = 0; i < _used; i++)
        {
            if (_objects[i] is EngineObject { IsDestroyed: true } e)
            {
                if (_slotOf.TryGetValue(e, out int s) && s == i) _slotOf.Remove(e);
                _objects[i] = null;
                forgotten++;
            }
        }
        return forgotten;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaBindingException Destroyed(LuaState L, MemberSite site)
    {
        var t = TypeAt(L, 1);
        string what = t is null ? "object" : _env.Surface.DisplayName(t);
        return new LuaBindingException($"attempt to use '{site.Name}' of a destroyed {what}");
    }

    private void NewUserData(LuaState L, int slot, Type type)
    {
        // Counted before the allocation: it may run a collector step whose finalizers release an older userdata of
        // this slot (one the weak cache has already dropped), which must not see the count reach zero and free the slot.
        _userdata[slot]++;
        var h = (HostHandle*)lua_newuserdatauv(L.Handle, (nuint)sizeof(HostHandle), 0);
        h->Magic = Magic;
        h->Slot = slot;
        L.RawGetRef(_env.Classes.MetatableFor(L, type));
        L.SetMetatable(-2);
        if (type.IsValueType) return;
        L.RawGetRef(_cacheRef);
        L.PushValue(-2);
        L.RawSetI(-2, slot);
        L.Pop(1);
    }

    private int Allocate(object o, Type type)
    {
        int slot;
        if (_free >= 0) { slot = _free; _free = _nextFree[slot]; }
        else
        {
            if (_used == _objects.Length)
            {
                int n = _used * 2;
                Array.Resize(ref _objects, n);
                Array.Resize(ref _types, n);
                Array.Resize(ref _userdata, n);
                Array.Resize(ref _nextFree, n);
            }
            slot = _used++;
        }
        _objects[slot] = o;
        _types[slot] = type;
        _userdata[slot] = 0;
        return slot;
    }
}
