using System.Runtime.CompilerServices;
using System.Text;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Short strings crossing the boundary over and over (names, labels, event keys) convert once. Two direct-mapped
/// caches: Lua string → .NET string keyed by the Lua string's address, and .NET string → Lua string keyed by
/// reference. Every cached Lua string is anchored in a registry table at its slot, so an address in the cache
/// always belongs to the string it was made from (a collected string's address could be reused).
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Slots = 1024;           // per direction; power of two
    private const int MaxCachedBytes = 64;

    private readonly nint[] _luaKeys = new nint[Slots];
    private readonly string?[] _fromLua = new string?[Slots];
    private readonly string?[] _toLuaKeys = new string?[Slots];
    private readonly int _anchorRef;

    public StringCache(LuaState L)
    {
        L.NewTable(2 * Slots, 0);
        _anchorRef = L.Ref();
    }

    /// <summary>The .NET string of the Lua string at <paramref name="idx"/> (the caller checked the type).</summary>
    public string ToManaged(LuaState L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_of_string(L.Handle, idx, &len);
        if (len > MaxCachedBytes) return Encoding.UTF8.GetString(p, (int)len);
        int slot = (int)(((nuint)p >> 4) & (Slots - 1));
        if (_luaKeys[slot] == (nint)p) return _fromLua[slot]!;
        string s = Encoding.UTF8.GetString(p, (int)len);
        L.RawGetRef(_anchorRef);
        L.PushValue(idx);
        L.RawSetI(-2, slot + 1);
        L.Pop(1);
        _luaKeys[slot] = (nint)p;
        _fromLua[slot] = s;
        return s;
    }

    public void Push(LuaState L, string s)
    {
        if (s.Length > MaxCachedBytes / 3) { L.PushString(s); return; }
        int slot = RuntimeHelpers.GetHashCode(s) & (Slots - 1);
        L.RawGetRef(_anchorRef);
        if (ReferenceEquals(_toLuaKeys[slot], s))
        {
            L.RawGetI(-1, Slots + slot + 1);
            L.Remove(-2);
            return;
        }
        L.PushString(s);
        L.PushValue(-1);
        L.RawSetI(-3, Slots + slot + 1);
        L.Remove(-2);
        _toLuaKeys[slot] = s;
    }
}
