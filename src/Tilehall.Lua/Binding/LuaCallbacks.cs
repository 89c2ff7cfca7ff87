using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// The one native entry point into the host: a C closure whose upvalue numbers the <see cref="LuaInvoker"/> to run.
/// It never raises a Lua error; failures come back as (<see cref="ErrorSentinel"/>, message) for the Lua wrappers
/// of <see cref="LuaPrelude"/> to raise once no managed frame is left on the way.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>Address used as the light-userdata sentinel; lives as long as the process.</summary>
    public static readonly void* ErrorSentinel = NativeMemory.AllocZeroed(16);

    public static delegate* unmanaged<nint, int> InvokePointer => &Invoke;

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
