/*
 * Runs every snippet twice, first in a bare KeraLua state and then in the fixture's environment,
 * and requires the same string from both. No expected text is written down, so Lua itself defines
 * what is right, including the wording of its errors.
 */
using Tilehall.Lua;

/// <summary>The environment's coroutine.resume and coroutine.wrap report the thread they run (for the time budget);
/// scripts must see what Lua's own give them, checked against a bare Lua state.</summary>
public sealed class CoroutineLibraryTests : IDisposable
{
    private readonly LuaFixture f = new();
    private readonly KeraLua.Lua _stock = new();

    public void Dispose()
    {
        f.Dispose();
        _stock.Dispose();
    }

    /// <summary>
    /// A snippet must return one string, as only the first result is compared. In the first case
    /// co(1) yields 2 and co(5) returns 10 and 'end', giving "2 10 end".
    /// </summary>
    [Theory]
    [InlineData("local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2, 'end' end) local x = co(1) local y, z = co(5) return x .. ' ' .. y .. ' ' .. z")]
    [InlineData("local co = coroutine.wrap(function() error('bad') end) local ok, e = pcall(co) return tostring(ok) .. ' ' .. e")]
    [InlineData("local co = coroutine.wrap(function() error({ code = 7 }) end) local ok, e = pcall(co) return type(e) .. ' ' .. e.code")]
    [InlineData("local co = coroutine.wrap(function() end) co() local ok, e = pcall(co) return e")]
    [InlineData("local co = coroutine.create(function(a) coroutine.yield(a) error('x') end) local r = { coroutine.resume(co, 4) } local s = { coroutine.resume(co) } return tostring(r[1]) .. r[2] .. tostring(s[1]) .. s[2] .. coroutine.status(co)")]
    [InlineData("local ok, e = pcall(coroutine.resume, 42) return e")]
    [InlineData("local ok, e = pcall(coroutine.resume) return e")]
    [InlineData("local ok, e = pcall(coroutine.wrap, {}) return e")]
    [InlineData("local co co = coroutine.wrap(function() return pcall(co) end) local ok, e = co() return tostring(ok) .. ' ' .. e")]
    public void ResumeAndWrap_BehaveAsLuasOwn(string lua)
    {
        // The chunk name must match the one the fixture's Run uses, because error messages such as
        // the one for 'bad' contain it.
        Assert.Equal(KeraLua.LuaStatus.OK, _stock.LoadString(lua, "test"));
        Assert.Equal(KeraLua.LuaStatus.OK, _stock.PCall(0, 1, 0));
        string expected = _stock.ToString(-1);
        Assert.Equal(expected, f.Run(lua)[0]);
    }
}
