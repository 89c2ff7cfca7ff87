/*
 * Checks that Lua coroutines and functions passed to a host method taking an IEnumerator can be
 * driven from .NET. Counter.Run only stores the routine, so no part of the script body runs until
 * the test calls MoveNext on LastRoutine. Each MoveNext resumes the coroutine up to its next
 * yield, and Current then holds the yielded value.
 */
using System.Collections;
using Tilehall.Lua;

public sealed class RoutineTests : IDisposable
{
    private readonly LuaFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Coroutine_HandedToTheHost_RunsAsAFrameRoutine()
    {
        f.Run("""
            c = Counter()
            steps = {}
            c:Run(coroutine.create(function()
              steps[#steps + 1] = 'a'; coroutine.yield(1)
              steps[#steps + 1] = 'b'; coroutine.yield(c:MakeSecret() and c)
              coroutine.yield(nil)
              coroutine.yield('wait')
            end))
            """);
        var routine = Assert.IsType<LuaCoroutineRoutine>(f.Env.GetGlobal<Counter>("c")!.LastRoutine);
        var seen = new List<object?>();
        while (routine.MoveNext()) seen.Add(routine.Current);
        // The integer 1 is expected as the double 1.0, while a host object comes back as the same
        // instance. A yielded nil is a step with a null Current and does not end the routine.
        Assert.Equal([1.0, f.Env.GetGlobal<Counter>("c"), null, "wait"], seen);
        Assert.False(routine.MoveNext());
        Assert.Equal(2L, f.Run("return #steps")[0]);
        f.Run("c:Run(function() for i = 1, 3 do c:Add(i) coroutine.yield(c.Value) end end)");   // host calls on the coroutine's own stack
        var sums = new List<object?>();
        // LastRoutine now holds the second routine, because each call to Run replaces the stored
        // one.
        var again = f.Env.GetGlobal<Counter>("c")!.LastRoutine!;
        while (again.MoveNext()) sums.Add(again.Current);
        // Add keeps a running total in the Counter: 1, then 1 + 2 = 3, then 3 + 3 = 6.
        Assert.Equal([1.0, 3.0, 6.0], sums);
    }

    [Fact]
    public void Function_HandedToTheHost_IsWrappedInACoroutine()
    {
        f.Run("c = Counter() c:Run(function() coroutine.yield(2.5) done = true end)");
        IEnumerator routine = f.Env.GetGlobal<Counter>("c")!.LastRoutine!;
        Assert.True(routine.MoveNext());
        Assert.Equal(2.5, routine.Current);
        // The second call runs the code after the yield, so done is set even though the result is
        // false.
        Assert.False(routine.MoveNext());
        Assert.True(f.Env.GetGlobal<bool>("done"));
    }

    [Fact]
    public void NestedCoroutine_IsYieldedAsARoutine()
    {
        f.Run("c = Counter() c:Run(function() coroutine.yield(coroutine.create(function() coroutine.yield(1) end)) end)");
        var routine = f.Env.GetGlobal<Counter>("c")!.LastRoutine!;
        Assert.True(routine.MoveNext());
        // The inner coroutine is handed over without being started; the caller has to step it
        // itself.
        var inner = Assert.IsType<LuaCoroutineRoutine>(routine.Current);
        Assert.True(inner.MoveNext());
        Assert.Equal(1.0, inner.Current);
    }

    [Fact]
    public void ErrorInsideTheCoroutine_ThrowsFromMoveNext()
    {
        f.Run("c = Counter() c:Run(function()\n coroutine.yield()\n c:Fail('routine broke')\nend)");
        var routine = f.Env.GetGlobal<Counter>("c")!.LastRoutine!;
        Assert.True(routine.MoveNext());
        var ex = Assert.Throws<LuaScriptException>(() => routine.MoveNext());
        // The script has line breaks in it, and Fail is called on its third line.
        Assert.Equal("[string \"test\"]:3: routine broke", ex.Message);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        // A routine that has failed counts as finished and does not throw again.
        Assert.False(routine.MoveNext());
    }
}
