using System.Runtime.CompilerServices;
using System.Text;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries (text chunks only; confined by a <see cref="ScriptSandbox"/>), the host
/// surface and the module search of the host.
/// Main thread only, apart from the budget's watchdog (see <c>LuaEnv.Budget.cs</c>).
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    internal readonly struct KitRefs
    {
        public int Wrap { get; init; }
        public int[] WrapFixed { get; init; }
        public int InstIndex { get; init; }
        public int InstNewIndex { get; init; }
        public int ClassIndex { get; init; }
        public int ClassNewIndex { get; init; }
        public int Ctor { get; init; }
        public int Index { get; init; }
        public int NewIndex { get; init; }
        public int Msgh { get; init; }
        public int Builtins { get; init; }
    }

    // Live environments by the number kept in each state's extra space: one array read per call into the host.
    private static LuaEnv?[] s_live = new LuaEnv?[4];
    private static readonly Lock s_liveLock = new();
    private readonly int _liveIndex;
    private LuaInvoker[] _invokers = new LuaInvoker[256];
    private int _invokerCount;
    private LuaTable? _globals;
    private bool _disposed;

    public LuaEnv(LuaSurface surface, ScriptSandbox? sandbox = null)
        : this(surface, raisesNatively: RaisingThunk.Pointer != null, sandbox) { }

    /// <param name="raisesNatively">Host functions raise through <see cref="RaisingThunk"/> (needs one on this platform)
    /// instead of the kit's Lua wrappers; tests run both ways.</param>
    internal LuaEnv(LuaSurface surface, bool raisesNatively, ScriptSandbox? sandbox = null)
    {
        ArgumentNullException.ThrowIfNull(surface);
        if (raisesNatively && RaisingThunk.Pointer == null) throw new PlatformNotSupportedException("no raising thunk on this platform");
        RaisesNatively = raisesNatively;
        Surface = surface;
        nint handle = luaL_newstate();
        if (handle == 0) throw new OutOfMemoryException("cannot create a Lua state");
        L = new LuaState(handle);
        _liveIndex = Register(this);
        *lua_getextraspace(handle) = _liveIndex;
        try
        {
            luaL_openlibs(handle);
            References = new HostReferences();
            Objects = new ObjectTable(this, L);
            Strings = new StringCache(L);
            Classes = new ClassRegistry(this);
            Callables = new CallableCache(this);
            Kit = RunPrelude();
            RunLibraries(sandbox);
            Classes.InstallGlobals(L);
        }
        catch
        {
            _disposed = true;
            lua_close(handle);
            lock (s_liveLock) s_live[_liveIndex] = null;
            throw;
        }
    }

    /// <summary>Where Lua's <c>print</c> writes its line (arguments through <c>tostring</c>, tab-separated).</summary>
    public Action<string> Print { get; set; } = line => Console.Out.WriteLine(line);

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            ThrowIfDisposed();
            if (_globals is null)
            {
                L.RawGetI(LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
                _globals = new LuaTable(this, L, -1);
                L.Pop(1);
            }
            return _globals;
        }
    }

    public bool IsDisposed => _disposed;

    internal LuaState L { get; }
    internal LuaSurface Surface { get; }
    internal HostReferences References { get; }
    internal ObjectTable Objects { get; }
    internal StringCache Strings { get; }
    internal ClassRegistry Classes { get; }
    internal CallableCache Callables { get; }
    internal KitRefs Kit { get; }
    internal bool RaisesNatively { get; }

    /// <summary>Members run interpreted until they are compiled in the background (<see cref="TieredInvoker"/>); off,
    /// each is compiled at its first call, for tests of the compiled form.</summary>
    internal bool InterpretsFirstCalls { get; init; } = true;

    /// <summary>Runs <paramref name="chunk"/> (Lua source) in the global table and returns its results.</summary>
    public object?[] DoString(byte[] chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        ThrowIfDisposed();
        int top = L.Top;
        try
        {
            L.RawGetRef(Kit.Msgh);
            int status = L.LoadBuffer(chunk, chunkName);
            if (status != LUA_OK) throw ErrorFromStack(L, status);
            EnterCall();
            status = L.PCall(0, LUA_MULTRET, top + 1);
            LeaveCall();
            if (status != LUA_OK) throw ErrorFromStack(L, status);
            var results = new object?[L.Top - top - 1];
            for (int i = 0; i < results.Length; i++) results[i] = LuaArgs.ToAny(this, L, top + 2 + i, MemberSite.Value);
            return results;
        }
        finally { L.SetTop(top); }
    }

    public object?[] DoString(string chunk, string chunkName = "chunk") => DoString(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>A global as <typeparamref name="T"/>: a delegate type gives a typed callable; a missing global gives default.</summary>
    public T? GetGlobal<T>(string name) => Globals.Get<T>(name);

    public void SetGlobal(string name, object? value) => Globals.Set(name, value);

    /// <summary>Maintenance: releases the references of script values the host has dropped (found by the .NET
    /// collector, which this asks for now and then, see <see cref="HostReferences"/>) and forgets destroyed engine objects.</summary>
    public void Tick()
    {
        ThrowIfDisposed();
        lock (_armLock) References.Sweep(L);   // the watchdog must not arm a routine's thread while it is let go
        Objects.ForgetDestroyed();
        Callables.Prune();
        References.RequestCollectionIfDue();
    }

    /// <summary>
    /// Collects both heaps, then closes the state, unless a typed callable made from a Lua function is still reachable:
    /// then throws <see cref="LuaEnvInUseException"/> and the environment stays usable.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        lua_gc(L.Handle, LUA_GCCOLLECT, 0);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        lock (_armLock) References.Sweep(L);
        var alive = Callables.AliveTypes();
        if (alive.Count > 0)
        {
            var named = alive.GroupBy(t => t).Select(g => g.Count() == 1 ? TypeNames.Of(g.Key) : $"{TypeNames.Of(g.Key)} x{g.Count()}");
            throw new LuaEnvInUseException(named.ToList(), alive.Count);
        }
        StopWatchdog();
        lock (_armLock)
        {
            _disposed = true;
            lua_close(L.Handle);
        }
        References.FreeAll();
        lock (s_liveLock) s_live[_liveIndex] = null;
    }

    internal static LuaEnv FromState(nint handle) => s_live[*lua_getextraspace(handle)]!;

    private static int Register(LuaEnv env)
    {
        lock (s_liveLock)
        {
            int i = Array.IndexOf(s_live, null);
            if (i < 0)
            {
                i = s_live.Length;
                var bigger = new LuaEnv?[i * 2];
                s_live.CopyTo(bigger, 0);
                s_live = bigger;
            }
            s_live[i] = env;
            return i;
        }
    }

    internal LuaInvoker InvokerAt(int id) => _invokers[id];

    internal void ThrowIfDisposed()
    {
        if (_disposed) Throw();
        [MethodImpl(MethodImplOptions.NoInlining)] static void Throw() => throw new ObjectDisposedException(nameof(LuaEnv));
    }

    /// <summary>A C closure running <paramref name="invoker"/> that reports failures with the sentinel (for the kit's functions).</summary>
    internal void PushInvoker(LuaState L, LuaInvoker invoker) => PushEntry(L, AddInvoker(invoker));

    /// <summary>Interprets the member for its first calls, then puts the compiled invoker in its own slot.</summary>
    internal void PushLazyInvoker(LuaState L, TieredInvoker invoker) => PushEntry(L, AddLazyInvoker(invoker));

    internal void PushLazyGroup(LuaState L, MethodGroup group) => PushLazyInvoker(L, group.Invoker);

    /// <summary>A method group scripts call directly (methods, statics, delegate calls).</summary>
    internal void PushWrappedGroup(LuaState L, MethodGroup group)
    {
        if (RaisesNatively)
        {
            PushRaisingEntry(L, AddLazyInvoker(group.Invoker));
            return;
        }
        int arity = group.FixedArity;
        PushKit(L, arity >= 0 && arity < Kit.WrapFixed.Length ? Kit.WrapFixed[arity] : Kit.Wrap, 1, () => PushLazyGroup(L, group));
    }

    /// <summary>Pushes a Lua function running <paramref name="body"/>; a .NET exception it throws becomes a Lua error
    /// at the caller. For built-in modules written in C# and metamethods the host answers.</summary>
    internal void PushHostFunction(LuaState L, LuaInvoker body)
    {
        if (RaisesNatively) PushRaisingEntry(L, AddInvoker(body));
        else PushKit(L, Kit.Wrap, 1, () => PushInvoker(L, body));
    }

    private int AddInvoker(LuaInvoker invoker)
    {
        if (_invokerCount == _invokers.Length) Array.Resize(ref _invokers, _invokerCount * 2);
        int id = _invokerCount++;
        _invokers[id] = invoker;
        return id;
    }

    internal int AddLazyInvoker(TieredInvoker invoker)
    {
        int id = _invokerCount;
        if (!InterpretsFirstCalls)
            return AddInvoker((env, s) => (env._invokers[id] = invoker.Compiled)(env, s));
        int calls = 0;
        return AddInvoker((env, s) =>
        {
            if (invoker.CompiledAfter(++calls) is not { } compiled) return invoker.Interpreted(env, s);
            env._invokers[id] = compiled;
            return compiled(env, s);
        });
    }

    /// <summary>A member metamethod behind the raising thunk: upvalues invoker, level, then what
    /// <paramref name="pushUpvalues"/> leaves (the methods table first when <paramref name="withMethods"/>: the index
    /// thunk answers those without entering managed code).</summary>
    internal void PushNativeMetamethod(LuaState L, LuaInvoker body, bool withMethods, Action pushUpvalues)
    {
        int top = L.Top;
        L.PushInteger(AddInvoker(body));
        L.PushInteger(1);
        pushUpvalues();
        L.PushCClosure(withMethods ? RaisingThunk.IndexPointer : RaisingThunk.Pointer, L.Top - top);
    }

    private static void PushEntry(LuaState L, int id)
    {
        L.PushInteger(id);
        L.PushCClosure(LuaCallbacks.InvokePointer, 1);
    }

    /// <summary>Upvalues: the invoker, and the level its errors name (1, the calling script).</summary>
    private static void PushRaisingEntry(LuaState L, int id)
    {
        L.PushInteger(id);
        L.PushInteger(1);
        L.PushCClosure(RaisingThunk.Pointer, 2);
    }

    /// <summary>Pushes <c>kit[fn](args)</c>; <paramref name="pushArgs"/> pushes exactly <paramref name="nargs"/> values.</summary>
    internal void PushKit(LuaState L, int fn, int nargs, Action pushArgs)
    {
        L.RawGetRef(fn);
        pushArgs();
        int status = L.PCall(nargs, 1, 0);
        if (status != LUA_OK) throw ErrorFromStack(L, status);
    }

    /// <summary>Pops the error a failed call left (our handler's {message, traceback} or a bare message).</summary>
    internal LuaScriptException ErrorFromStack(LuaState L, int status)
    {
        string message;
        string? traceback = null;
        if (L.Type(-1) == LUA_TTABLE)
        {
            L.RawGetI(-1, 1);
            message = L.ToStringValue(-1) ?? "(error object is not a string)";
            L.RawGetI(-2, 2);
            traceback = L.ToStringValue(-1);
            L.Pop(3);
        }
        else
        {
            message = L.ToStringValue(-1) ?? (status == LUA_ERRMEM ? "not enough memory" : "(error object is not a string)");
            L.Pop(1);
        }
        return new LuaScriptException(message, traceback);
    }

    /// <summary>"number", "nil", or the script name of a host object's type, for messages.</summary>
    internal string DescribeValue(LuaState L, int idx)
    {
        var t = Objects.TypeAt(L, idx);
        // A missing argument reads as nil, as the fixed-arity wrappers always passed it.
        if (t is null) return L.Type(idx) == LUA_TNONE ? "nil" : L.TypeName(idx);
        return Objects.TryGetHost(L, idx, out var o) && o is null ? "destroyed " + Surface.InstanceShape(t).DisplayName : Surface.InstanceShape(t).DisplayName;
    }

    private KitRefs RunPrelude()
    {
        int top = L.Top;
        int status = L.LoadBuffer(Encoding.UTF8.GetBytes(LuaPrelude.Source), LuaPrelude.ChunkName);
        if (status != LUA_OK) throw ErrorFromStack(L, status);
        L.PushLightUserData(LuaCallbacks.ErrorSentinel);
        PushInvoker(L, static (env, s) => { env.Print(s.ToStringValue(1) ?? ""); return 0; });
        PushInvoker(L, static (env, s) => env.SearchCustomLoaders(s));
        status = L.PCall(3, 1, 0);
        if (status != LUA_OK) throw ErrorFromStack(L, status);
        int KitRef(string name)
        {
            L.PushString(name);
            L.RawGet(-2);
            return L.Ref();
        }
        var kit = new KitRefs
        {
            Wrap = KitRef("wrap"),
            WrapFixed = [KitRef("wrap0"), KitRef("wrap1"), KitRef("wrap2"), KitRef("wrap3"), KitRef("wrap4")],
            InstIndex = KitRef("instindex"),
            InstNewIndex = KitRef("instnewindex"),
            ClassIndex = KitRef("classindex"),
            ClassNewIndex = KitRef("classnewindex"),
            Ctor = KitRef("ctor"),
            Index = KitRef("index"),
            NewIndex = KitRef("newindex"),
            Msgh = KitRef("msgh"),
            Builtins = KitRef("builtins"),
        };
        L.SetTop(top);
        return kit;
    }

    // os.exit([code]): nil or true is success, false failure, a number itself.
    private static int ExitCode(LuaState s) => s.Type(1) switch
    {
        LUA_TNONE or LUA_TNIL => 0,
        LUA_TBOOLEAN => s.ToBoolean(1) ? 0 : 1,
        _ => (int)s.ToInteger(1),
    };

    private void RunLibraries(ScriptSandbox? sandbox)
    {
        int top = L.Top;
        int status = L.LoadBuffer(Encoding.UTF8.GetBytes(LuaLibraries.Source), LuaLibraries.ChunkName);
        if (status != LUA_OK) throw ErrorFromStack(L, status);
        L.PushLightUserData(LuaCallbacks.ErrorSentinel);
        L.NewTable();
        L.PushValue(-1);
        int budgetTable = L.Ref();
        PushInvoker(L, static (env, s) => { s.PushBoolean(env.StopStillDue()); return 1; });
        PushInvoker(L, static (env, s) =>
        {
            nint thread = lua_tothread(s.Handle, 1);
            s.PushInteger(thread == 0 ? env.SwapSteppedThread(env._steppedThread) : env.SwapSteppedThread(thread));
            return 1;
        });
        PushInvoker(L, static (env, s) => { env.SwapSteppedThread((nint)s.ToInteger(1)); return 0; });
        if (sandbox is null)
        {
            L.PushNil();
            L.PushNil();
        }
        else
        {
            var resolve = sandbox.ResolvePath;
            PushInvoker(L, (_, s) =>
            {
                string path = s.ToStringValue(1) ?? "";
                try
                {
                    s.PushString(resolve(path, (ScriptFileUse)s.ToInteger(2)));
                    return 1;
                }
                catch (UnauthorizedAccessException e)
                {
                    s.PushNil();
                    s.PushString(e.Message);
                    return 2;
                }
            });
            if (sandbox.Exit is { } exit)
                PushHostFunction(L, (_, s) => { exit(ExitCode(s)); return 0; });
            else L.PushNil();
        }
        status = L.PCall(7, 1, 0);
        if (status != LUA_OK) throw ErrorFromStack(L, status);
        InstallStop(L.Ref(), budgetTable);
        L.SetTop(top);
    }
}

public sealed partial class LuaEnv
{
    /// <summary>Stack: handler, index, table, key. Calls, converts, restores the stack.</summary>
    internal T? FinishGet<T>(LuaState L, object key)
    {
        int top = L.Top - 4;
        try
        {
            EnterCall();
            int status = L.PCall(2, 1, top + 1);
            LeaveCall();
            if (status != LUA_OK) throw ErrorFromStack(L, status);
            if (L.Type(-1) <= LUA_TNIL) return default;
            try { return LuaValue<T>.Read(this, L, -1, MemberSite.Value); }
            catch (LuaBindingException ex) { throw new InvalidCastException($"field '{key}': {ex.Message}"); }
        }
        finally { L.SetTop(top); }
    }

    /// <summary>Stack: handler, newindex, table, key; pushes the value and calls.</summary>
    internal void FinishSet(LuaState L, object? value)
    {
        int top = L.Top - 4;
        try
        {
            LuaPush.Any(this, L, value);
            EnterCall();
            int status = L.PCall(3, 0, top + 1);
            LeaveCall();
            if (status != LUA_OK) throw ErrorFromStack(L, status);
        }
        finally { L.SetTop(top); }
    }
}
