using System.Collections;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// A Lua coroutine run as a frame routine: <see cref="MoveNext"/> resumes it; <see cref="Current"/> is what it
/// yielded (nil → null, numbers as double, tables as <see cref="LuaTable"/>, a coroutine as a nested routine, host
/// objects as themselves). An error inside the coroutine throws <see cref="LuaScriptException"/> from MoveNext.
/// </summary>
public sealed unsafe class LuaCoroutineRoutine : IEnumerator
{
    private static readonly MemberSite YieldSite = new("yield", -1);

    private readonly nint _thread;
    private readonly int _ref;
    private bool _finished;

    /// <summary>From a coroutine, or from a function that becomes the body of a new one.</summary>
    internal LuaCoroutineRoutine(LuaEnv env, LuaState L, int idx)
    {
        Env = env;
        if (L.Type(idx) == LUA_TTHREAD)
        {
            _thread = lua_tothread(L.Handle, idx);
            L.PushValue(idx);
        }
        else
        {
            idx = L.AbsIndex(idx);
            _thread = lua_newthread(L.Handle);
            L.PushValue(idx);
            lua_xmove(L.Handle, _thread, 1);
        }
        _ref = L.Ref();
        env.References.Add(this, _ref);
    }

    internal LuaEnv Env { get; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Env.ThrowIfDisposed();
        if (_finished) return false;
        var co = new LuaState(_thread);
        int nargs;
        if (lua_status(_thread) == LUA_YIELD) nargs = 0;
        else if (co.Top == 0) { Finish(); return false; }   // already ran to its end elsewhere
        else nargs = co.Top - 1;
        int nres;
        nint outerStep = Env.EnterStep(_thread);
        int status = lua_resume(_thread, Env.L.Handle, nargs, &nres);
        Env.LeaveStep(outerStep);
        if (status == LUA_YIELD)
        {
            // The yielded values sit on top of the suspended coroutine's stack; it must get them off before resuming.
            try { Current = nres > 0 ? Yielded(co, co.Top - nres + 1) : null; }
            finally { co.Pop(nres); }
            return true;
        }
        if (status == LUA_OK)
        {
            co.SetTop(0);
            Finish();
            return false;
        }
        var L = Env.L;
        string message = co.ToStringValue(-1) ?? "(error object is not a string)";
        L.PushTraceback(_thread, 0);
        string? traceback = L.ToStringValue(-1);
        L.Pop(1);
        lua_closethread(_thread, L.Handle);
        Finish();
        throw new LuaScriptException(message, traceback);
    }

    /// <summary>Lua coroutines cannot be rewound.</summary>
    public void Reset() => throw new NotSupportedException("a Lua coroutine cannot be restarted");

    internal void PushThread(LuaState L) => L.RawGetRef(_ref);

    private object? Yielded(LuaState co, int idx) => co.Type(idx) == LUA_TNUMBER
        ? co.ToNumber(idx)
        : LuaArgs.ToAny(Env, co, idx, YieldSite);

    private void Finish()
    {
        _finished = true;
        Current = null;
    }
}
