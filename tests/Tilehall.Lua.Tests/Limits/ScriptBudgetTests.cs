/*
 * Runs endless Lua loops under a 300 ms budget and checks that each entry into Lua, be it a chunk,
 * a callback or a coroutine step, ends in a LuaScriptException. The constructor sets the budget on
 * the fixture's environment, and Stopped measures and catches the overrun. Other tests check that
 * the budget applies to a single call and can be switched off.
 */
using System.Diagnostics;
using Tilehall.Lua;

/// <summary>The time budget stops real runaway scripts, whatever path the host took into Lua.</summary>
public sealed class ScriptBudgetTests : IDisposable
{
    public delegate void Callback();

    private static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(300);
    private readonly LuaFixture f = new();

    public ScriptBudgetTests() => f.Env.ScriptBudget = Budget;

    public void Dispose() => f.Dispose();

    private static LuaScriptException Stopped(Action run)
    {
        var clock = Stopwatch.StartNew();
        var ex = Assert.Throws<LuaScriptException>(run);
        // The lower bound catches a stop that comes too early. The upper one is wide so that a
        // slow machine does not fail the test.
        Assert.InRange(clock.Elapsed, Budget, Budget + TimeSpan.FromSeconds(20));
        return ex;
    }

    [Fact]
    public void ALoopInAChunk_IsStopped_WithThePositionAndTraceback()
    {
        var ex = Stopped(() => f.Env.DoString("local n = 0\nlocal function spin()\n  while true do n = n + 1 end\nend\nspin()", "@game/spin.lua"));
        Assert.Equal("game/spin.lua:3: script ran for more than 0.3 s", ex.Message);
        Assert.Contains("in local 'spin'", ex.LuaTraceback);
    }

    [Fact]
    public void ACallbackThatCatchesTheStop_IsStoppedAllTheSame()
    {
        // The inner pcall swallows the stop and the outer loop starts again, so stopping the
        // script once is not enough.
        f.Run("function cb() while true do pcall(function() while true do end end) end end");
        var cb = f.Env.GetGlobal<Callback>("cb")!;
        Assert.EndsWith("script ran for more than 0.3 s", Stopped(() => cb()).Message);
        // The environment is fine afterwards, and a quick call is not stopped.
        f.Run("x = 0 for i = 1, 1000 do x = x + i end");
        Assert.Equal([500500L], f.Run("return x"));
    }

    [Fact]
    public void ARoutineStep_IsStopped()
    {
        var routine = (System.Collections.IEnumerator)f.Run("return coroutine.create(function() coroutine.yield(1) while true do end end)")[0]!;
        // The first step only runs to yield(1); the endless loop starts with the second.
        Assert.True(routine.MoveNext());
        Assert.EndsWith("script ran for more than 0.3 s", Stopped(() => routine.MoveNext()).Message);
    }

    /// <summary>
    /// In the second case resume would hand the error back as a plain value, yet the host must
    /// still see an exception. The last case loops only after its second resume.
    /// </summary>
    [Theory]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) local ok, e = coroutine.resume(co) return e")]
    [InlineData("coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()")]
    [InlineData("local co = coroutine.wrap(function() coroutine.yield() while true do end end) co() co()")]
    public void ALoopInACoroutineAScriptResumes_IsStopped(string lua)
    {
        Assert.EndsWith("script ran for more than 0.3 s", Stopped(() => f.Run(lua)).Message);
        Assert.Equal([3L], f.Run("return coroutine.wrap(function() return 3 end)()"));
    }

    [Fact]
    public void ManyShortCalls_AddingUpPastTheBudget_AreNotStopped()
    {
        f.Run("function tick() local s = 0 for i = 1, 20000 do s = s + i end return s end");
        var tick = f.Env.GetGlobal<Callback>("tick")!;
        var clock = Stopwatch.StartNew();
        int calls = 0;
        // Runs for 900 ms in total, three times the budget, so time added up across calls would
        // stop it.
        while (clock.Elapsed < Budget * 3) { tick(); calls++; }
        Assert.True(calls > 3);
    }

    [Fact]
    public void WithoutABudget_NothingIsArmed()
    {
        f.Env.ScriptBudget = null;
        Assert.Equal([2000000L], f.Run("local n = 0 for i = 1, 2000000 do n = n + 1 end return n"));
    }
}
