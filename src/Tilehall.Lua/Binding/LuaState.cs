/*
 * Wraps the native Lua C API so the binding code can push, read, move and call values on one Lua
 * thread's stack. Nothing is cached here: each member forwards to the thread behind the pointer,
 * so copies of the struct act on the same stack and callers must balance their own pushes and
 * pops. Negative indices count from the top, so they shift with every push. Values that must
 * outlive the stack go through the registry with Ref, RawGetRef and Unref. Text crosses as UTF-8
 * bytes, and type codes become message words through LuaTypeNames.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Idiomatic view of one Lua thread's stack. A struct over the pointer, so passing it costs what passing
/// the pointer costs. None of these calls raises a Lua error (they are raw or cannot fail short of
/// running out of memory): managed code must never be unwound by Lua's longjmp, see README.
/// </summary>
internal readonly unsafe struct LuaState(nint handle)
{
    public readonly nint Handle = handle;

    /// <summary>
    /// Doubles as the absolute index of the top element, so a caller can save it and hand it to
    /// SetTop to unwind after a failure, as LuaTable.BeginAccess does.
    /// </summary>
    public int Top { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => lua_gettop(Handle); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetTop(int idx) => lua_settop(Handle, idx);
    /// <summary>
    /// Setting the top to -n - 1 keeps everything below the last n values: Pop(2) sets -3, so the
    /// third value from the top becomes the new top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Pop(int n) => lua_settop(Handle, -n - 1);
    /// <summary>
    /// Turns a relative index into one that still names the same slot after further pushes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public int AbsIndex(int idx) => lua_absindex(Handle, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public int Type(int idx) => lua_type(Handle, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushValue(int idx) => lua_pushvalue(Handle, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushNil() => lua_pushnil(Handle);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushInteger(long n) => lua_pushinteger(Handle, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushNumber(double n) => lua_pushnumber(Handle, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushBoolean(bool b) => lua_pushboolean(Handle, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushLightUserData(void* p) => lua_pushlightuserdata(Handle, p);
    /// <summary>
    /// Pushes one value, nil if the slot holds none, and returns the type code of what it pushed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public int RawGetRef(int reference) => lua_rawgeti(Handle, LUA_REGISTRYINDEX, reference);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public int RawGetI(int idx, long n) => lua_rawgeti(Handle, idx, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void RawSetI(int idx, long n) => lua_rawseti(Handle, idx, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public int RawGet(int idx) => lua_rawget(Handle, idx);
    /// <summary>
    /// Pops the value (top) and the key beneath it. A negative idx is resolved before the pop, so a
    /// table just under them is -3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void RawSet(int idx) => lua_rawset(Handle, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public int RawGetP(int idx, void* p) => lua_rawgetp(Handle, idx, p);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void RawSetP(int idx, void* p) => lua_rawsetp(Handle, idx, p);
    /// <summary>
    /// Pushes the metatable only when the result is true; on false the stack is unchanged and there
    /// is nothing to pop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public bool GetMetatable(int idx) => lua_getmetatable(Handle, idx) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void SetMetatable(int idx) => lua_setmetatable(Handle, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void NewTable(int narr = 0, int nrec = 0) => lua_createtable(Handle, narr, nrec);
    /// <summary>
    /// The address serves as identity only while the object is alive; LuaTable also holds a
    /// registry reference, so its address cannot be reused under it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public nint ToPointer(int idx) => lua_topointer(Handle, idx);
    /// <summary>
    /// Lua truth: only nil and false (or an empty index) give false, so 0 and the empty string are
    /// true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public bool ToBoolean(int idx) => lua_toboolean(Handle, idx) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public bool IsInteger(int idx) => lua_isinteger(Handle, idx) != 0;
    /// <summary>
    /// A value that does not convert gives 0, indistinguishable from a real 0, because the success
    /// flag is passed as null; check the type first where that matters.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public long ToInteger(int idx) => lua_tointegerx(Handle, idx, null);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public double ToNumber(int idx) => lua_tonumberx(Handle, idx, null);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public ulong RawLen(int idx) => lua_rawlen(Handle, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void* ToUserData(int idx) => lua_touserdata(Handle, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void PushCClosure(delegate* unmanaged<nint, int> fn, int n) => lua_pushcclosure(Handle, fn, n);
    /// <summary>
    /// Rotating by -1 carries the element at idx to the top, where it is dropped: with a, b, c,
    /// Remove(-2) gives a, c, b and then a, c.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public void Remove(int idx) { lua_rotate(Handle, idx, -1); lua_settop(Handle, -2); }
    public bool CheckStack(int n) => lua_checkstack(Handle, n) != 0;
    /// <summary>
    /// Pops the top value and returns its registry key. A nil yields a negative constant instead of
    /// a new slot.
    /// </summary>
    public int Ref() => luaL_ref(Handle, LUA_REGISTRYINDEX);
    public void Unref(int reference) => luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
    /// <summary>
    /// Consumes the function and its arguments. Returns 0 with the results pushed, or an error
    /// status with a single error value. A msgh of 0 means no handler; otherwise it is the
    /// handler's stack index.
    /// </summary>
    public int PCall(int nargs, int nresults, int msgh) => lua_pcallk(Handle, nargs, nresults, msgh, 0, 0);

    public string TypeName(int idx) => LuaTypeNames.Of(lua_type(Handle, idx));

    /// <summary>The bytes of the string (or number, converted in place) at <paramref name="idx"/>; empty span otherwise.</summary>
    public ReadOnlySpan<byte> ToBytes(int idx)
    {
        nuint len;
        byte* p = lua_tolstring(Handle, idx, &len);
        // The span points into Lua's own memory, so use it only while the string stays on the
        // stack. A length beyond int throws OverflowException.
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Copies into a managed string, so the result outlives the stack slot. Bytes that are not
    /// valid UTF-8 become replacement characters; use ToBytes where they must survive.
    /// </summary>
    public string? ToStringValue(int idx)
    {
        nuint len;
        byte* p = lua_tolstring(Handle, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public void PushBytes(ReadOnlySpan<byte> bytes)
    {
        // Lua copies the bytes, so the pin need last only for this call.
        fixed (byte* p = bytes) lua_pushlstring(Handle, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes UTF-8 text through a stack buffer (small) or a rented one (large): no managed allocation.</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]   // the buffer is written before it is read
    public void PushString(ReadOnlySpan<char> text)
    {
        // Worst case is (length + 1) * 3 bytes: 169 chars give 510 and use the stack, 170 give 513
        // and rent.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, buf);
            PushBytes(buf[..n]);
            return;
        }
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        // The rented array may be longer than asked and holds old data, so only the n bytes
        // written are pushed.
        try { int n = Encoding.UTF8.GetBytes(text, rented); PushBytes(rented.AsSpan(0, n)); }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Compiles text (never binary chunks: Lua does not verify bytecode, and these bytes come from outside).</summary>
    public int LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        // One extra byte leaves room for the terminating zero that Lua needs to find the end of
        // the name.
        int nameMax = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        Span<byte> name = nameMax <= 512 ? stackalloc byte[nameMax] : new byte[nameMax];
        int n = Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        ReadOnlySpan<byte> mode = "t\0"u8;
        // Either way one value is pushed: the compiled function when the status is 0, the error
        // message otherwise. The chunk is not run.
        fixed (byte* c = chunk)
        fixed (byte* pn = name)
        fixed (byte* pm = mode)
            return luaL_loadbufferx(Handle, c, (nuint)chunk.Length, pn, pm);
    }

    /// <summary>Pushes the traceback of <paramref name="thread"/> (from <paramref name="level"/>) onto this stack.</summary>
    public void PushTraceback(nint thread, int level) => luaL_traceback(Handle, thread, null, level);
}

internal static class LuaTypeNames
{
    /// <summary>
    /// An index past the top reads "no value", distinct from an actual nil; light and full userdata
    /// share one name, as in Lua's type().
    /// </summary>
    public static string Of(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
