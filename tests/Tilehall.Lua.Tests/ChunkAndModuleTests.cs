/*
 * Checks how source text becomes running Lua, either directly through DoString or by way of
 * require. The require tests register built-in modules and custom loaders on the environment, then
 * run scripts that ask for modules and look at which source answered. A loader returns the
 * module's bytes, returns null to pass the name on, or throws to end the search. Chunk names are
 * checked throughout, since they decide how error positions read.
 */
using System.Text;
using Tilehall.Lua;

public sealed class ChunkAndModuleTests : IDisposable
{
    private readonly LuaFixture f = new();

    public void Dispose() => f.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void DoString_ReturnsResults_AsHostValues()
    {
        // Lua keeps integers and floats apart, so 3 arrives as long and 2.5 as double. The nil in
        // the middle still takes its place, giving six results.
        var r = f.Run("return 3, 2.5, 'héllo', true, nil, {}");
        Assert.Equal(6, r.Length);
        Assert.Equal(3L, Assert.IsType<long>(r[0]));
        Assert.Equal(2.5, Assert.IsType<double>(r[1]));
        Assert.Equal("héllo", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
    }

    [Theory]
    [InlineData("local x = 1\nerror('broken')", "[string \"boot\"]:2: broken")]
    [InlineData("local x = \n\n)", "[string \"boot\"]:3: unexpected symbol near ')'")]
    [InlineData("local t = nil\nlocal y = t.field", "[string \"boot\"]:2: attempt to index a nil value (local 't')")]
    public void DoString_Error_CarriesChunkNameAndLine(string lua, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => f.Env.DoString(Utf8(lua), "boot"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void RuntimeError_HasLuaTraceback_NamingTheFunctions()
    {
        // The leading '@' makes Lua treat the name as a file name, so the message starts with
        // game/tb.lua:1 and not with [string ...].
        var ex = Assert.Throws<LuaScriptException>(() => f.Env.DoString(Utf8("local function inner() error('deep') end\nfunction outer() inner() end\nouter()"), "@game/tb.lua"));
        Assert.Equal("game/tb.lua:1: deep", ex.Message);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
        Assert.Contains("in function 'outer'", ex.LuaTraceback);
    }

    [Fact]
    public void Print_GoesToTheHostSink_ThroughTostring()
    {
        f.Run("print('a', 1, 2.5, nil, false, setmetatable({}, { __tostring = function() return 'T' end }))");
        Assert.Equal(["a\t1\t2.5\tnil\tfalse\tT"], f.Printed);
    }

    [Fact]
    public void Require_SearchesBuiltins_ThenCustomLoaders_InOrder_ThenLuasOwn()
    {
        var asked = new List<string>();
        // The opener works like a native one: it leaves the module value on the Lua stack and
        // returns the number of results.
        f.Env.RegisterBuiltinModule("shared", L =>
        {
            f.Env.DoString("__builtin = { from = 'builtin' }", "x");
            return OpenGlobal(L, "__builtin");
        });
        f.Env.AddLoader((ref string name) => { asked.Add("first:" + name); return name == "pair" ? Utf8("return 'first'") : null; });
        f.Env.AddLoader((ref string name) =>
        {
            asked.Add("second:" + name);
            return name is "shared" or "pair" or "late" or "preloaded" ? Utf8($"return 'second {name}'") : null;
        });
        // The second loader also claims this name, so its answer shows that custom loaders come
        // before package.preload.
        f.Run("package.preload.preloaded = function() return 'preload' end");

        // require returns a second value besides the module. Calls in the middle of the list are
        // cut to one value, but the last would pass on both, hence its extra parentheses.
        var r = f.Run("return require('shared').from, require('pair'), require('late'), (require('preloaded'))");

        Assert.Equal(["builtin", "first", "second late", "second preloaded"], r);
        Assert.DoesNotContain("first:shared", asked);           // built-ins answer before any custom loader
        Assert.Equal(["first:pair", "first:late", "second:late", "first:preloaded", "second:preloaded"], asked);
    }

    // Pushes a global of the opener's state as the module value, like a native luaopen_ function would.
    private static int OpenGlobal(nint L, string name)
    {
        var state = new LuaState(L);
        state.RawGetI(Tilehall.Lua.Native.LuaNative.LUA_REGISTRYINDEX, Tilehall.Lua.Native.LuaNative.LUA_RIDX_GLOBALS);
        state.PushString(name);
        // The name is on top and the globals table below it, at -2. RawGet replaces the name with
        // the value, and returning 1 hands over only that top value.
        state.RawGet(-2);
        return 1;
    }

    [Fact]
    public void CustomModule_IsCompiledUnderItsModuleName()
    {
        // error is on the second line of the module text, and the position uses the bare module
        // name, without [string ...].
        f.Env.AddLoader((ref string name) => name == "game.Boom" ? Utf8("local M = {}\nfunction M.go() error('kaput') end\nreturn M") : null);
        Assert.Equal("game.Boom:2: kaput", f.Error("require('game.Boom').go()"));
    }

    [Fact]
    public void CustomModule_CompileError_NamesTheModule()
    {
        f.Env.AddLoader((ref string name) => name == "broken" ? Utf8("return {") : null);
        string message = f.Error("require 'broken'");
        Assert.Contains("error loading module 'broken' from custom loader", message);
        Assert.Contains("broken:1:", message);
    }

    [Fact]
    public void CustomLoader_Exception_EndsTheRequire_WithItsText()
    {
        int secondCalls = 0;
        // Throwing differs from returning null: the search stops here, so the second loader is not
        // called.
        f.Env.AddLoader((ref string name) => throw new IOException("disk on fire"));
        f.Env.AddLoader((ref string name) => { secondCalls++; return Utf8("return 1"); });
        var r = f.Run("local ok, e = pcall(require, 'anything') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("disk on fire", (string)r[1]!);
        Assert.Equal(0, secondCalls);
        // Uncaught, the exception text carries the position of the require call in the running
        // chunk.
        Assert.Equal("[string \"test\"]:1: disk on fire", f.Error("require 'anything'"));
    }

    [Fact]
    public void AllLoadersNull_FallsThroughToLuasOwnNotFoundError()
    {
        f.Env.AddLoader((ref string name) => null);
        string message = f.Error("require 'nowhere'");
        Assert.Contains("module 'nowhere' not found:", message);
        Assert.Contains("no custom loader has module 'nowhere'", message);
        Assert.Contains("no field package.preload['nowhere']", message);
    }

    [Fact]
    public void BinaryChunks_AreRefused()
    {
        f.Run("dumped = string.dump(function() return 1 end)");
        // Fetched as bytes because a dumped function is not text and would not survive decoding to
        // a string.
        var bytes = f.Env.GetGlobal<byte[]>("dumped")!;
        f.Env.AddLoader((ref string name) => bytes);
        Assert.Contains("attempt to load a binary chunk", f.Error("require 'compiled'"));
        Assert.Throws<LuaScriptException>(() => f.Env.DoString(bytes, "compiled"));
    }
}
