namespace Tilehall.Lua;

/// <summary>String conversions between the two heaps.</summary>
internal sealed class StringCache
{
    public StringCache(LuaState L) { }

    public void Push(LuaState L, string s) => L.PushString(s);

    public string ToManaged(LuaState L, int idx) => L.ToStringValue(idx)!;
}
