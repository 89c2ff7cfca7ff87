using Tarn;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Lua;

/// <summary>
/// Runs the scripts' "Update" of neighbouring script-bound components with one call into the environment a run
/// (<see cref="LuaCallList"/>), where each used to be its own call; a run of a few is still called one by one. An
/// error in one is reported as the component's own call reported it, and the rest of the run goes on. The time
/// budget then covers a run of scripts' updates together, as one call from the host. While the profiler is on, the
/// loop calls each component on its own, so that its sampling still times single scripts.
/// </summary>
internal sealed class ScriptUpdateBatch(LuaEnv env) : UpdateBatch
{
    private readonly LuaCallList _calls = new(env);

    public LuaEnv Env => _calls.Env;

    // A range costs about one call more than its calls (LuaCallListBench): it pays from five on.
    protected override int ShortestRun => 5;

    protected override void Place(Component member, int slot)
    {
        var component = (LuaComponent)member;
        if (component.UpdateFunction is { } update && component.luaScriptObj is { } self)
            _calls.Set(slot, update, self);
    }

    protected override void Clear(int slot) => _calls.Clear(slot);

    protected override bool Run(int from, int to)
    {
        if (ScriptProfiler.Enabled || _calls.Env.IsDisposed) return false;
        while (from < to)
        {
            from = _calls.Call(from, to, out var error);
            if (error is not null) EngineLoop.ReportException(error);
        }
        return true;
    }
}
