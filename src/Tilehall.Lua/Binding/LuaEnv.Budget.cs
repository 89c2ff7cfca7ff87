using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// The time budget of host → Lua calls. The call paths only count: <see cref="EnterCall"/> and <see cref="LeaveCall"/>
/// keep the nesting depth and the number of outermost calls finished, plain field writes on the main thread. A timer
/// thread samples both; when one outermost call has been running longer than <see cref="ScriptBudget"/> it arms a
/// count hook on the main thread (and on the routine being stepped). The hook runs on the script's own thread and
/// installs Lua's hook function with the stop of <see cref="LuaLibraries"/>, which raises
/// "script ran for more than N s" at the next instruction and again at every instruction after it until the call
/// returns to the host: a script's own <c>pcall</c> cannot keep the loop alive. A hook still armed after its call
/// is over removes itself the next time Lua runs on that thread. The error is raised by Lua inside
/// the hook, never across managed frames, and reaches the host through the usual message handler (traceback
/// included). Time spent outside Lua inside the call (a blocking host member) counts too; the stop lands when Lua
/// runs again. Coroutines: the watchdog arms the thread being resumed, by a routine step or by a script's own
/// <c>coroutine.resume</c> or <c>coroutine.wrap</c> (the libraries chunk reports those).
/// </summary>
public sealed unsafe partial class LuaEnv
{
    private readonly Lock _armLock = new();
    // The call counting: nesting depth, and outermost calls finished (two fields measured cheaper than one packed word).
    private int _callDepth;
    private long _outerCallsDone;
    // The coroutine thread a routine step is running on; 0 outside steps. Written on the main thread only.
    private nint _steppedThread;
    private Timer? _watchdog;
    private TimeSpan? _budget;
    private volatile bool _armed;
    private long _armedCall;
    // Watchdog's view: which outermost call it saw running, and since when.
    private long _seenCall = -1;
    private long _seenSince;
    private delegate* unmanaged<nint, nint, void> _luaHookFunction;
    private int _stopRef;
    private int _budgetTableRef;

    /// <summary>How long one call from the host into Lua (a chunk, a typed callable, a routine step) may run; null
    /// (the default) for no limit.</summary>
    public TimeSpan? ScriptBudget
    {
        get => _budget;
        set
        {
            ThrowIfDisposed();
            if (value is { } v) ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(v, TimeSpan.Zero);
            lock (_armLock)
            {
                _budget = value;
                _watchdog?.Dispose();
                _watchdog = null;
                if (value is not { } budget) return;
                SetBudgetMessage($"script ran for more than {budget.TotalSeconds:0.###} s");
                var period = TimeSpan.FromMilliseconds(Math.Clamp(budget.TotalMilliseconds / 20, 5, 250));
                _watchdog = new Timer(static o => ((LuaEnv)o!).Watch(), this, period, period);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnterCall() => _callDepth++;

    // Nothing is disarmed here (that would cost a read on every call): a hook left armed finds, at the next Lua
    // instruction, that its call is over and removes itself.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCall()
    {
        if (--_callDepth == 0) _outerCallsDone++;
    }

    /// <summary>Routine steps resume their own thread: the stop must be armed there too.</summary>
    internal nint EnterStep(nint thread)
    {
        nint outer = SwapSteppedThread(thread);
        EnterCall();
        return outer;
    }

    internal void LeaveStep(nint outer)
    {
        SwapSteppedThread(outer);
        LeaveCall();
    }

    // Under the watchdog's lock: once a thread stops being the stepped one, the watchdog no longer touches it, so it
    // may be collected. A script's own coroutine.resume and coroutine.wrap come through here as well.
    internal nint SwapSteppedThread(nint thread)
    {
        lock (_armLock)
        {
            nint outer = _steppedThread;
            _steppedThread = thread;
            return outer;
        }
    }

    private void SetBudgetMessage(string message)
    {
        int top = L.Top;
        L.RawGetRef(_budgetTableRef);
        L.PushString("message");
        L.PushString(message);
        L.RawSet(-3);
        L.SetTop(top);
    }

    /// <summary>Keeps the stop of the libraries chunk and the address of Lua's own hook function, which runs it.</summary>
    private void InstallStop(int stopRef, int budgetTableRef)
    {
        _stopRef = stopRef;
        _budgetTableRef = budgetTableRef;
        _luaHookFunction = lua_gethook(L.Handle);
        lua_sethook(L.Handle, null, 0, 0);
    }

    // Timer thread.
    private void Watch()
    {
        lock (_armLock)
        {
            if (_disposed || _budget is not { } budget) return;
            long done = Volatile.Read(ref _outerCallsDone);
            if (_armed && done != _armedCall) _armed = false;   // the call it was armed for is over
            if (Volatile.Read(ref _callDepth) == 0)
            {
                _seenCall = -1;
                return;
            }
            long now = Environment.TickCount64;
            if (_seenCall != done)
            {
                _seenCall = done;
                _seenSince = now;
                return;
            }
            if (_armed || now - _seenSince < budget.TotalMilliseconds) return;
            _armedCall = done;
            _armed = true;
            lua_sethook(L.Handle, &ArmHook, LUA_MASKCOUNT, 1);
            if (_steppedThread != 0) lua_sethook(_steppedThread, &ArmHook, LUA_MASKCOUNT, 1);
        }
    }

    // On the script's thread: the overrunning call is still the one running.
    private bool StopStillDue() => _armed && _outerCallsDone == _armedCall && _callDepth > 0;

    // Runs on the script's thread, in Lua's hook context: enters the stop for this thread in the debug library's hook
    // table and hands over to Lua's hook function. Raises nothing itself.
    [UnmanagedCallersOnly]
    private static void ArmHook(nint thread, nint debugInfo)
    {
        try
        {
            var env = FromState(thread);
            if (!env.StopStillDue())
            {
                lua_sethook(thread, null, 0, 0);
                return;
            }
            var co = new LuaState(thread);
            int top = co.Top;
            co.PushString("_HOOKKEY");
            co.RawGet(LUA_REGISTRYINDEX);
            if (co.Type(-1) == LUA_TTABLE)
            {
                lua_pushthread(thread);
                co.RawGetRef(env._stopRef);
                co.RawSet(-3);
                lua_sethook(thread, env._luaHookFunction, LUA_MASKCOUNT, 1);
            }
            co.SetTop(top);
        }
        catch
        {
            // Never let an exception reach native code; the hook stays armed and tries again at the next instruction.
        }
    }

    private void StopWatchdog()
    {
        lock (_armLock)
        {
            _watchdog?.Dispose();
            _watchdog = null;
        }
    }
}
