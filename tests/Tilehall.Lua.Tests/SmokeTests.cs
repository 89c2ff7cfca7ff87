/// <summary>
/// Walks once through the basic binding paths in a single environment: captured print, return
/// values, construction, overloads, enums, namespaces and error positions. Each print call adds one
/// tab-joined entry to Printed, so the indexes follow the order of the print calls and shift if one
/// is inserted.
/// </summary>
public class SmokeTests
{
    [Fact]
    public void Basics()
    {
        using var f = new LuaFixture();
        f.Run("print('hi', 1, nil, true)");
        Assert.Equal("hi\t1\tnil\ttrue", f.Printed[0]);
        // Lua integers arrive as long, so the type is checked before the cast.
        var r = f.Run("return 1 + 2")[0]; Assert.True(r is long, r?.GetType().ToString()); Assert.Equal(3L, (long)r!);
        f.Run("c = Counter(5); c:Add(2); print(c.Value, Counter.Twice(4), Counter.Limit, ResType.Font)");
        Assert.Equal("7\t8\t99\t5", f.Printed[1]);
        f.Run("print(c:Pick(1), c:Pick('x'), c:Pick(1.5), c:Pick(c), c:Pick(1, 2))");
        Assert.Equal("int\tstring\tdouble\tcounter\ttwo", f.Printed[2]);
        f.Run("print(Tarn.Log.logLevel, Engine.SceneNode('a').name, Engine.SceneNode('b'):Shout('x'), PlatformManager.SDKs.Ios)");
        Assert.Equal("1\ta\tb:X\t2", f.Printed[3]);
        var e = f.Error("local c = Counter()\nc:Fail('nope')");
        Assert.Equal("[string \"test\"]:2: nope", e);
        e = f.Error("local c = Counter()\nc:Add('x')");
        Assert.Equal("[string \"test\"]:2: bad argument #1 to 'Add' (number expected, got string)", e);
    }
}
