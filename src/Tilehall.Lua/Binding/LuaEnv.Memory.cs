using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

public sealed partial class LuaEnv
{
    // Lua's collector counts: LUA_GCCOUNT (kilobytes in use) and LUA_GCCOUNTB (the remaining bytes).
    private const int GcCount = 3, GcCountBytes = 4;

    /// <summary>Bytes the Lua heap holds now (for the profiler).</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return lua_gc(L.Handle, GcCount, 0) * 1024L + lua_gc(L.Handle, GcCountBytes, 0);
        }
    }
}
