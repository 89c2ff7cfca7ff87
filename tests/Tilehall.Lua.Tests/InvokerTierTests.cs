using Tilehall.Lua;

// Members run interpreted for their first calls, compiled once they are hot (TieredInvoker). The other suites
// test what scripts see through the interpreted form; here the compiled form must match it, and a member a script
// keeps calling must end up compiled.
public sealed class InvokerTierTests : IDisposable
{
    private readonly LuaFixture interpreted = new();
    private readonly LuaFixture compiled = new(compiled: true);

    public void Dispose()
    {
        interpreted.Dispose();
        compiled.Dispose();
    }

    [Theory]
    [InlineData("local c = Counter(2) return c:Add(3), c.Value")]
    [InlineData("return Counter():Describe('ab', 2), Counter(1):Describe('x')")]                         // optional parameter
    [InlineData("return Counter():Sum(1, 2, 3), Counter():Sum()")]                                          // params
    [InlineData("local c = Counter() return c:Pick(1), c:Pick('s'), c:Pick(1.5), c:Pick(c), c:Pick(1, 2)")] // overloads
    [InlineData("local v = Vec2(2, 4) v.X = 10 return v.X, v.Length, Vec2().Y")]                           // a struct's copy put back
    [InlineData("local c = Counter() c.Label = 'l' c.Ratio = 0.5 return c.Label, c.Ratio, c.ReadOnly")]
    [InlineData("return Counter.Twice(21), Counter.Motto, Counter.Limit")]
    [InlineData("local c = Counter() return c:Bytes('abc'), c:Unsigned(7), c:Echo(nil), c:TypeOf(Counter) == Counter")]
    public void BothForms_GiveTheSameResults(string lua)
    {
        Assert.Equal(compiled.Run(lua), interpreted.Run(lua));
    }

    [Theory]
    [InlineData("c:Add('x')")]
    [InlineData("c:Unsigned(-1)")]
    [InlineData("c:Offset(c, 1)")]
    [InlineData("c:Pick({})")]
    [InlineData("c.Add(5, 1)")]
    [InlineData("c:Fail('host says no')")]
    [InlineData("c.Value = 'x'")]
    [InlineData("Counter('x', 'y')")]
    public void BothForms_RaiseTheSameErrors(string statement)
    {
        string lua = "c = Counter()\n" + statement;
        Assert.Equal(compiled.Error(lua), interpreted.Error(lua));
    }

    [Fact]
    public void AMemberCalledOnAndOn_SwitchesToItsCompiledForm()
    {
        // Interpreted calls allocate (argument arrays, boxes); compiled ones do not, which shows the switch.
        interpreted.Run("c = Counter() function spin(n) for i = 1, n do c:Add(1) end end");
        var spin = interpreted.Env.GetGlobal<Action<int>>("spin")!;
        spin(TieredInvoker.InterpretedCalls + 1);
        long allocated = long.MaxValue, rounds = 0;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (allocated > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            spin(1000);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            rounds++;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(TieredInvoker.InterpretedCalls + 1 + 1000 * rounds, interpreted.Run("return c.Value")[0]);
    }
}
