using System.Runtime.InteropServices;

namespace Tilehall.Lua.Native;

/// <summary>
/// The Lua 5.4 C API as exported by KeraLua's native library, one entry per C function, with the C names.
/// Calls that can neither allocate in Lua nor run metamethods are marked <see cref="SuppressGCTransitionAttribute"/>:
/// they cannot re-enter managed code, so skipping the GC transition is safe and saves most of their cost.
/// Everything above this file goes through <c>Binding/</c>; nothing else declares native entry points.
/// <c>lua_error</c> is deliberately absent: raising from managed code unwinds managed frames with longjmp (README);
/// only the native thunk of <c>RaisingThunk</c> calls it, after the managed entry has returned.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const long LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCISRUNNING = 9;

    public const int LUA_MASKCOUNT = 1 << 3;

    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    // The extra space sits just before the state in memory (LUA_EXTRASPACE = sizeof(void*)); new threads copy the main thread's.
    public static nint* lua_getextraspace(nint L) => (nint*)(L - sizeof(nint));

    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] public static partial void lua_close(nint L);
    [LibraryImport(Lib)] public static partial nint lua_newthread(nint L);
    [LibraryImport(Lib)] public static partial int lua_closethread(nint L, nint from);
    [LibraryImport(Lib)] public static partial int lua_status(nint L);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int n);
    [LibraryImport(Lib)] public static partial void lua_xmove(nint from, nint to, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    // May convert a number in place (allocates a Lua string), hence no suppressed transition.
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    // The same function for a value already known to be a string: nothing to convert, so nothing can allocate.
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tolstring_of_string(nint L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgetp(nint L, int idx, void* p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int objindex);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(nint L, nuint sz, int nuvalue);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawsetp(nint L, int idx, void* p);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int objindex);
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);

    // Allocating calls without the GC transition, for a collector that is stopped (lua_gc LUA_GCSTOP): with no
    // collection step there is no __gc metamethod, so nothing can call back into managed code while they run.
    [LibraryImport(Lib, EntryPoint = "lua_createtable"), SuppressGCTransition] public static partial void lua_createtable_gcstopped(nint L, int narr, int nrec);
    [LibraryImport(Lib, EntryPoint = "lua_pushlstring"), SuppressGCTransition] public static partial byte* lua_pushlstring_gcstopped(nint L, byte* s, nuint len);
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static partial void lua_rawset_gcstopped(nint L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition] public static partial void lua_rawseti_gcstopped(nint L, int idx, long n);
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static partial int lua_setmetatable_gcstopped(nint L, int objindex);
    [LibraryImport(Lib, EntryPoint = "lua_checkstack"), SuppressGCTransition] public static partial int lua_checkstack_gcstopped(nint L, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial byte* lua_getupvalue(nint L, int funcindex, int n);
    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    [LibraryImport(Lib)] public static partial int lua_resume(nint L, nint from, int narg, int* nres);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int arg);

    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int @ref);
    [LibraryImport(Lib)] public static partial void luaL_where(nint L, int lvl);
    [LibraryImport(Lib)] public static partial void lua_concat(nint L, int n);
    [LibraryImport(Lib)] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);

    // Hooks. lua_sethook only stores the hook and flags the running frames, so Lua allows it from another thread
    // (or a signal handler) while the state runs; the time budget arms its stop that way.
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_sethook(nint L, delegate* unmanaged<nint, nint, void> f, int mask, int count);
    [LibraryImport(Lib), SuppressGCTransition] public static partial delegate* unmanaged<nint, nint, void> lua_gethook(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_pushthread(nint L);
}
