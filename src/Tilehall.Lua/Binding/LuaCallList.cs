using System.Runtime.InteropServices;
using System.Text;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Numbered slots of (function, table) pairs in one environment, called <c>f(t)</c> in slot order by a single call
/// into Lua for a whole range: crossing into the script environment, with its message handler and time budget, is
/// paid once a range instead of once a function. An error ends the call at the failing slot, and the caller goes on
/// after it. Slots may be set and cleared while a range runs (by the functions it calls): a slot cleared before the
/// call reaches it is skipped. Main thread only.
/// </summary>
public sealed unsafe class LuaCallList
{
    // Slot i is fns[i + 1] and selfs[i + 1]; an empty slot holds false, so that both stay arrays. `at` is the slot
    // being called, read back from the runner's upvalue when a call fails; the one before the range until its first
    // call, for a stop of the time budget that lands in the loop itself.
    private const string Source = """
        local fns, selfs = {}, {}
        local at = 0
        return function(from, to)
          at = from - 1
          for i = from, to do
            local f = fns[i]
            if f then
              at = i
              f(selfs[i])
            end
          end
        end, fns, selfs
        """;

    private readonly LuaEnv _env;
    private readonly int _run, _fns, _selfs;
    private readonly int _atUpvalue;
    private int _length;

    public LuaCallList(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.ThrowIfDisposed();
        _env = env;
        var L = env.L;
        int top = L.Top;
        int status = L.LoadBuffer(Encoding.UTF8.GetBytes(Source), "=call list");
        if (status == LUA_OK) status = L.PCall(0, 3, 0);
        if (status != LUA_OK) throw env.ErrorFromStack(L, status);
        _selfs = L.Ref();
        _fns = L.Ref();
        _atUpvalue = UpvalueNamed(L, "at");
        _run = L.Ref();
        L.SetTop(top);
    }

    public LuaEnv Env => _env;

    /// <summary>Puts <paramref name="function"/> (a typed callable of this environment) and <paramref name="self"/> in
    /// slot <paramref name="slot"/>. Does nothing once the environment is disposed.</summary>
    public void Set(int slot, Delegate function, LuaTable self)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (function.Target is not LuaCallable callable || callable.Env != _env)
            throw new ArgumentException("not a script function of this environment", nameof(function));
        if (_env.IsDisposed) return;
        var L = _env.L;
        int top = L.Top;
        L.RawGetRef(_fns);
        L.RawGetRef(_selfs);
        long index = slot + 1L;
        for (; _length < index - 1; _length++) SetBoth(L, _length + 1);
        callable.PushFunction(L);
        L.RawSetI(top + 1, index);
        self.PushOnto(_env, L);
        L.RawSetI(top + 2, index);
        if (_length < index) _length = (int)index;
        L.SetTop(top);
    }

    /// <summary>Empties slot <paramref name="slot"/>. Does nothing once the environment is disposed.</summary>
    public void Clear(int slot)
    {
        if (_env.IsDisposed || slot < 0 || slot >= _length) return;
        var L = _env.L;
        int top = L.Top;
        L.RawGetRef(_fns);
        L.RawGetRef(_selfs);
        SetBoth(L, slot + 1);
        L.SetTop(top);
    }

    /// <summary>
    /// Calls the filled slots in [<paramref name="from"/>, <paramref name="to"/>) in order. Returns
    /// <paramref name="to"/> when every call returned, or the slot after the one that failed, with its error (or
    /// <paramref name="from"/> itself for a stop of the time budget before the first call).
    /// </summary>
    public int Call(int from, int to, out LuaScriptException? error)
    {
        error = null;
        if (from >= to) return to;
        _env.ThrowIfDisposed();
        var L = _env.L;
        int top = L.Top;
        L.RawGetRef(_env.Kit.Msgh);
        L.RawGetRef(_run);
        L.PushInteger(from + 1L);
        L.PushInteger(Math.Min(to, _length));
        _env.EnterCall();
        int status = L.PCall(2, 0, top + 1);
        _env.LeaveCall();
        if (status == LUA_OK)
        {
            L.SetTop(top);
            return to;
        }
        error = _env.ErrorFromStack(L, status);
        L.RawGetRef(_run);
        lua_getupvalue(L.Handle, -1, _atUpvalue);
        int failed = (int)L.ToInteger(-1);
        L.SetTop(top);
        return failed;
    }

    // Stack: fns, selfs at -2, -1.
    private static void SetBoth(LuaState L, long index)
    {
        L.PushBoolean(false);
        L.RawSetI(-3, index);
        L.PushBoolean(false);
        L.RawSetI(-2, index);
    }

    // Stack: the runner on top.
    private static int UpvalueNamed(LuaState L, string name)
    {
        for (int n = 1; ; n++)
        {
            byte* found = lua_getupvalue(L.Handle, -1, n);
            if (found == null) throw new InvalidOperationException($"the call list's runner has no upvalue '{name}'");
            L.Pop(1);
            if (Marshal.PtrToStringUTF8((nint)found) == name) return n;
        }
    }
}
