namespace Tilehall.Lua;

/// <summary>
/// A member's invoker in two forms, shared by every environment of the surface: the expression tree interpreted,
/// ready in microseconds but slow and allocating per call, serves a member's first calls; once a member has been
/// called more than <see cref="InterpretedCalls"/> times in an environment, the tree is compiled on a pool thread
/// (about a millisecond of work, JIT included) and its calls switch to the compiled form, as fast as a direct call,
/// when it is ready. Most members a game reaches are called a handful of times while it boots; this keeps their
/// compiling off the main thread, and off the boot altogether for the rest.
/// </summary>
internal sealed class TieredInvoker(Func<bool, LuaInvoker> build)
{
    public const int InterpretedCalls = 16;

    private readonly Func<bool, LuaInvoker> _build = build;
    private LuaInvoker? _interpreted;
    private volatile LuaInvoker? _compiled;
    private int _compileStarted;

    public LuaInvoker Interpreted => _interpreted ?? Keep(ref _interpreted, _build(true));

    /// <summary>The compiled form, made on the calling thread if it is not there yet.</summary>
    public LuaInvoker Compiled => _compiled ??= _build(false);

    /// <summary>The compiled form if it is ready, else null; past <see cref="InterpretedCalls"/> calls, asking starts
    /// its compiling in the background (once).</summary>
    public LuaInvoker? CompiledAfter(int calls)
    {
        var compiled = _compiled;
        if (compiled is null && calls > InterpretedCalls && Interlocked.Exchange(ref _compileStarted, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static self => self.CompileInBackground(), this, preferLocal: false);
        return compiled;
    }

    private void CompileInBackground()
    {
        // The interpreted form was built from the same tree, so a failure here is the compiler's alone: the member
        // keeps working interpreted.
        try { _compiled ??= _build(false); }
        catch (Exception) { }
    }

    // Two threads may build the same form at once; both get the one kept first.
    private static LuaInvoker Keep(ref LuaInvoker? slot, LuaInvoker built) => Interlocked.CompareExchange(ref slot, built, null) ?? built;
}
