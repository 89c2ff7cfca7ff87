using System.Runtime.InteropServices;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Per environment: the metatable of each runtime type pushed to Lua, the class table of each exposed type, and the
/// lazily filled namespace tables. Member lookups happen in Lua over member tables keyed by interned Lua strings
/// (the kit's <c>instindex</c>), so accessing a member never turns its name into a .NET string.
/// </summary>
internal sealed unsafe class ClassRegistry
{
    /// <summary>Key (light userdata) under which a class table's metatable keeps the slot of its pinned Type.</summary>
    private static readonly void* ClassKey = NativeMemory.AllocZeroed(8);

    private readonly LuaEnv _env;
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _classTables = new();
    private Type? _lastType;
    private int _lastMetatable;

    public ClassRegistry(LuaEnv env) => _env = env;

    public int MetatableFor(LuaState L, Type runtimeType)
    {
        if (runtimeType == _lastType) return _lastMetatable;
        if (!_metatables.TryGetValue(runtimeType, out int mt))
            _metatables[runtimeType] = mt = BuildMetatable(L, runtimeType);
        _lastType = runtimeType;
        _lastMetatable = mt;
        return mt;
    }

    public void PushClassTable(LuaState L, Type type)
    {
        if (!_classTables.TryGetValue(type, out int ct))
            _classTables[type] = ct = BuildClassTable(L, type);
        L.RawGetRef(ct);
    }

    public bool TryGetClassType(LuaState L, int idx, out Type type)
    {
        type = null!;
        if (!L.GetMetatable(idx)) return false;
        bool found = L.RawGetP(-1, ClassKey) == LUA_TNUMBER;
        if (found) type = (Type)_env.Objects.Get((int)L.ToInteger(-1))!;
        L.Pop(2);
        return found;
    }

    /// <summary>Globals for the surface's top-level names: class tables of the global namespace, namespace tables.</summary>
    public void InstallGlobals(LuaState L)
    {
        int top = L.Top;
        L.RawGetI(LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        foreach (var name in _env.Surface.TopLevelNames())
        {
            L.PushString(name);
            if (_env.Surface.TryGetType(name, out var type)) PushClassTable(L, type);
            else PushNamespaceTable(L, name);
            L.RawSet(-3);
        }
        L.SetTop(top);
    }

    private void PushNamespaceTable(LuaState L, string prefix)
    {
        L.CheckStack(8);
        L.NewTable();
        L.NewTable();
        L.PushString("__index");
        _env.PushHostFunction(L, (env, s) => env.Classes.ResolveInNamespace(s, prefix));
        L.RawSet(-3);
        L.PushString("__name");
        L.PushString(prefix);
        L.RawSet(-3);
        L.SetMetatable(-2);
    }

    /// <summary>__index of a namespace table (t, k): the class or sub-namespace, stored in t so the next access is a plain read.</summary>
    private int ResolveInNamespace(LuaState L, string prefix)
    {
        if (L.Type(2) != LUA_TSTRING) { L.PushNil(); return 1; }
        string name = prefix + "." + L.ToStringValue(2);
        if (_env.Surface.TryGetType(name, out var type)) PushClassTable(L, type);
        else if (_env.Surface.IsNamespace(name)) PushNamespaceTable(L, name);
        else { L.PushNil(); return 1; }
        L.PushValue(2);
        L.PushValue(-2);
        L.RawSet(1);
        return 1;
    }

    private int BuildClassTable(LuaState L, Type type)
    {
        var shape = _env.Surface.StaticShape(type);
        int top = L.Top;
        L.CheckStack(16);
        L.NewTable();                                    // top+1: class table
        foreach (var (name, group) in shape.Methods)
        {
            L.PushString(name);
            _env.PushWrappedGroup(L, group);
            L.RawSet(top + 1);
        }
        foreach (var (name, value) in shape.Constants)
        {
            L.PushString(name);
            LuaPush.Any(_env, L, value);
            L.RawSet(top + 1);
        }
        L.NewTable();                                    // top+2: its metatable
        L.PushString("__index");
        PushMemberMetamethod(L, shape, index: true, instance: false, (env, s) => env.Classes.ResolveNested(s, type));
        L.RawSet(top + 2);
        L.PushString("__newindex");
        PushMemberMetamethod(L, shape, index: false, instance: false, (env, s) => throw new LuaBindingException(
            $"cannot set '{s.ToStringValue(2)}': {env.Surface.DisplayName(type)} has no writable static member of that name"));
        L.RawSet(top + 2);
        if (shape.Constructors is { } ctors)
        {
            L.PushString("__call");
            _env.PushKit(L, _env.Kit.Ctor, 1, () => _env.PushLazyGroup(L, ctors));
            L.RawSet(top + 2);
        }
        L.PushString("__name");
        L.PushString(shape.DisplayName);
        L.RawSet(top + 2);
        L.PushInteger(_env.Objects.Pin(type));
        L.RawSetP(top + 2, ClassKey);
        L.SetMetatable(top + 1);
        int reference = L.Ref();
        L.SetTop(top);
        return reference;
    }

    /// <summary>Nested exposed types hang off their outer class table; found once, then stored in it.</summary>
    private int ResolveNested(LuaState L, Type outer)
    {
        if (L.Type(2) == LUA_TSTRING && _env.Surface.TryGetType(_env.Surface.LuaNameOf(outer) + "." + L.ToStringValue(2), out var nested))
        {
            PushClassTable(L, nested);
            L.PushValue(2);
            L.PushValue(-2);
            L.RawSet(1);
            return 1;
        }
        L.PushNil();
        return 1;
    }

    private int BuildMetatable(LuaState L, Type runtimeType)
    {
        var shape = _env.Surface.InstanceShape(runtimeType);
        int top = L.Top;
        L.CheckStack(16);
        L.NewTable();                                    // top+1: the metatable
        if (shape.IsOpaque)
        {
            string message = $"type {shape.DisplayName} is not exposed to scripts";
            foreach (var ev in (ReadOnlySpan<string>)["__index", "__newindex"])
            {
                L.PushString(ev);
                _env.PushHostFunction(L, (_, _) => throw new LuaBindingException(message));
                L.RawSet(top + 1);
            }
        }
        else
        {
            L.PushString("__index");
            PushMemberMetamethod(L, shape, index: true, instance: true, (env, s) => env.Classes.MissingMember(s, shape));
            L.RawSet(top + 1);
            L.PushString("__newindex");
            PushMemberMetamethod(L, shape, index: false, instance: true, (env, s) => env.Classes.MissingWritable(s, shape));
            L.RawSet(top + 1);
            if (runtimeType.IsValueType)
            {
                L.PushString("__eq");
                _env.PushHostFunction(L, (env, s) =>
                {
                    env.Objects.TryGetHost(s, 1, out var a);
                    env.Objects.TryGetHost(s, 2, out var b);
                    s.PushBoolean(Equals(a, b));
                    return 1;
                });
                L.RawSet(top + 1);
            }
        }
        if (shape.Call is { } call)
        {
            L.PushString("__call");
            _env.PushWrappedGroup(L, call);
            L.RawSet(top + 1);
        }
        L.PushString("__tostring");
        _env.PushHostFunction(L, (env, s) =>
        {
            env.Objects.TryGetHost(s, 1, out var o);
            s.PushString(o is null ? "destroyed " + shape.DisplayName : o.ToString() ?? shape.DisplayName);
            return 1;
        });
        L.RawSet(top + 1);
        L.PushString("__gc");
        _env.PushInvoker(L, (env, s) => { env.Objects.Release(s); return 0; });
        L.RawSet(top + 1);
        L.PushString("__name");
        L.PushString(shape.DisplayName);
        L.RawSet(top + 1);
        int reference = L.Ref();
        L.SetTop(top);
        return reference;
    }

    /// <summary>
    /// <c>__index</c> or <c>__newindex</c> of an instance metatable or a class table: the named method (instances'
    /// __index only), else the accessor of that name, else <paramref name="fallback"/>. With the raising thunk it is one
    /// C function (methods found natively, accessors called from managed code without a Lua call); otherwise the kit's
    /// Lua function over sentinel-reporting accessors.
    /// </summary>
    private void PushMemberMetamethod(LuaState L, TypeShape shape, bool index, bool instance, LuaInvoker fallback)
    {
        if (_env.RaisesNatively)
        {
            // Accessors as invoker numbers at upvalue 3 (4 under the methods). Setters take (self, value) or (value).
            int upvalue = index && instance ? 4 : 3;
            var dispatch = Dispatch(upvalue, removeFrom: index ? 0 : instance ? 2 : 1, removeCount: index ? 0 : instance ? 1 : 2, fallback);
            _env.PushNativeMetamethod(L, dispatch, withMethods: index && instance, () =>
            {
                if (index && instance) PushMethods(L, shape);
                PushAccessors(L, shape, getters: index, asInvokerIds: true);
            });
            return;
        }
        var kit = _env.Kit;
        int fn = instance ? (index ? kit.InstIndex : kit.InstNewIndex) : (index ? kit.ClassIndex : kit.ClassNewIndex);
        _env.PushKit(L, fn, index && instance ? 3 : 2, () =>
        {
            if (index && instance) PushMethods(L, shape);
            PushAccessors(L, shape, getters: index, asInvokerIds: false);
            _env.PushInvoker(L, fallback);
        });
    }

    /// <summary>Stack (self, key[, value]): runs the accessor the key names in the table at <paramref name="upvalue"/>,
    /// after removing what it does not take; else the fallback on the stack as it came.</summary>
    private static LuaInvoker Dispatch(int upvalue, int removeFrom, int removeCount, LuaInvoker fallback) => (env, s) =>
    {
        s.PushValue(2);
        if (s.RawGet(lua_upvalueindex(upvalue)) == LUA_TNUMBER)
        {
            int id = (int)s.ToInteger(-1);
            s.Pop(1);
            for (int i = 0; i < removeCount; i++) s.Remove(removeFrom);
            return env.InvokerAt(id)(env, s);
        }
        s.Pop(1);
        return fallback(env, s);
    };

    private void PushMethods(LuaState L, TypeShape shape)
    {
        L.NewTable(0, shape.Methods.Count);
        foreach (var (name, group) in shape.Methods)
        {
            L.PushString(name);
            _env.PushWrappedGroup(L, group);
            L.RawSet(-3);
        }
    }

    private void PushAccessors(LuaState L, TypeShape shape, bool getters, bool asInvokerIds)
    {
        L.NewTable(0, shape.Properties.Count);
        foreach (var (name, slot) in shape.Properties)
        {
            if (getters ? !slot.CanRead : !slot.CanWrite) continue;
            L.PushString(name);
            var invoker = getters ? slot.Getter : slot.Setter;
            if (asInvokerIds) L.PushInteger(_env.AddLazyInvoker(invoker));
            else _env.PushLazyInvoker(L, invoker);
            L.RawSet(-3);
        }
    }

    /// <summary>Unknown member of a live object reads as nil, like a missing table field; a destroyed object raises.</summary>
    private int MissingMember(LuaState L, TypeShape shape)
    {
        if (_env.Objects.TryGetHost(L, 1, out var o) && o is null)
            throw new LuaBindingException($"attempt to index a destroyed {shape.DisplayName} (field '{L.ToStringValue(2)}')");
        L.PushNil();
        return 1;
    }

    private int MissingWritable(LuaState L, TypeShape shape)
    {
        if (_env.Objects.TryGetHost(L, 1, out var o) && o is null)
            throw new LuaBindingException($"attempt to index a destroyed {shape.DisplayName} (field '{L.ToStringValue(2)}')");
        throw new LuaBindingException($"cannot set '{L.ToStringValue(2)}': {shape.DisplayName} has no writable member of that name");
    }
}
