using System.Runtime.CompilerServices;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// The target of a typed callable: a registry reference to one Lua function. The delegate's body is emitted per
/// delegate type by <see cref="CallableFactory"/> and calls <see cref="Begin"/>, pushes its arguments, <see cref="Call"/>,
/// converts the result and restores the stack. Used by generated code only.
/// </summary>
internal sealed class LuaCallable
{
    public static readonly MemberSite ResultSite = new("result", -1);

    private readonly int _ref;

    public LuaCallable(LuaEnv env, LuaState L, int idx)
    {
        Env = env;
        L.PushValue(idx);
        _ref = L.Ref();
        env.References.Add(this, _ref);
    }

    public LuaEnv Env { get; }

    /// <summary>Pushes the message handler and the function; returns the stack top to restore.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Begin(int nargs, out LuaState L)
    {
        var env = Env;
        env.ThrowIfDisposed();
        L = env.L;
        // Lua leaves every C function (and the host at top level) LUA_MINSTACK = 20 free slots; the main thread parked
        // under a coroutine sits in one. Handler + function + a few arguments fit; longer lists make room first.
        if (nargs > 8) L.CheckStack(nargs + 2);
        int top = L.Top;
        L.RawGetRef(env.Kit.Msgh);
        L.RawGetRef(_ref);
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call(LuaState L, int top, int nargs, int nresults)
    {
        var env = Env;
        env.EnterCall();
        int status = L.PCall(nargs, nresults, top + 1);
        env.LeaveCall();
        if (status != LUA_OK) throw env.ErrorFromStack(L, status);
    }

    public void PushFunction(LuaState L) => L.RawGetRef(_ref);
}
