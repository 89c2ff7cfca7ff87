using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// The native entry points into the host: C closures whose first upvalue numbers the <see cref="LuaInvoker"/> to run.
/// Neither raises a Lua error. <see cref="Invoke"/> reports a failure as (<see cref="ErrorSentinel"/>, message) for
/// the Lua wrappers of <see cref="LuaPrelude"/> to raise; <see cref="InvokeRaising"/> runs behind
/// <see cref="RaisingThunk"/>, which raises the message it leaves once the managed frame has returned.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>Address used as the light-userdata sentinel; lives as long as the process.</summary>
    public static readonly void* ErrorSentinel = NativeMemory.AllocZeroed(16);

    public static delegate* unmanaged<nint, int> InvokePointer => &Invoke;

    public static delegate* unmanaged<nint, int> InvokeRaisingPointer => &InvokeRaising;

    [UnmanagedCallersOnly]
    private static int Invoke(nint handle)
    {
        var L = new LuaState(handle);
        try
        {
            var env = LuaEnv.FromState(handle);
            int id = (int)lua_tointegerx(handle, lua_upvalueindex(1), null);
            return env.InvokerAt(id)(env, L);
        }
        catch (Exception ex)
        {
            return Fail(L, ex);
        }
    }

    /// <summary>Upvalue 2 is the call level the error's position names (1: the script that called; 2: its caller,
    /// for accessors that the kit's metamethods call). Exactly one result on success, as the Lua wrappers give.</summary>
    [UnmanagedCallersOnly]
    private static int InvokeRaising(nint handle)
    {
        var L = new LuaState(handle);
        try
        {
            var env = LuaEnv.FromState(handle);
            int id = (int)lua_tointegerx(handle, lua_upvalueindex(1), null);
            int n = env.InvokerAt(id)(env, L);
            return n == 1 ? 1 : OneResult(L, n);
        }
        catch (Exception ex)
        {
            return FailRaising(L, ex);
        }
    }

    private static int OneResult(LuaState L, int n)
    {
        if (n == 0) L.PushNil();
        else L.SetTop(L.Top - n + 1);
        return 1;
    }

    /// <summary>Leaves "position: message" for the thunk's lua_error, as Lua's error(message, level) would word it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FailRaising(LuaState L, Exception ex)
    {
        try
        {
            luaL_where(L.Handle, (int)lua_tointegerx(L.Handle, lua_upvalueindex(2), null));
            L.PushString(MessageOf(ex));
            lua_concat(L.Handle, 2);
            return -1;
        }
        catch
        {
            return 0;   // nothing sensible left to report; never let an exception reach native code
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(LuaState L, Exception ex)
    {
        try
        {
            L.PushLightUserData(ErrorSentinel);
            L.PushString(MessageOf(ex));
            return 2;
        }
        catch
        {
            return 0;   // nothing sensible left to report; never let an exception reach native code
        }
    }

    internal static string MessageOf(Exception ex)
    {
        while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex.Message;
    }
}
