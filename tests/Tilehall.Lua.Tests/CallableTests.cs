/*
 * Checks what happens when Lua functions and tables are held by C# as typed delegates and LuaTable
 * objects: how arguments and results convert, when two fetches give the same object, how errors
 * come back, and when Lua may collect what the host has let go. Most tests define Lua globals
 * through the fixture, fetch them with GetGlobal, and read the effect back from either side. The
 * lifetime tests depend on order: the host must drop its objects and the .NET collector must
 * notice before a tick can release the Lua side.
 */
using System.Runtime.CompilerServices;
using Utf8Text = Tilehall.Engine.Scripting.Utf8Text;
using Tilehall.Engine.Testing;
using Tilehall.Lua;

public sealed class CallableTests : IDisposable
{
    private readonly LuaFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TypedCallables_OfTheHostsSignatures_PassArgumentsAndResults()
    {
        f.Run("""
            function new_comp(name, obj) return { name = name, obj = obj } end
            function comp_name(cls) return cls .. 'Component' end
            function is_kind(self, cls) return self.kind == cls end
            function update(self) self.n = (self.n or 0) + 1 end
            function pause(self, p) self.paused = p end
            function add(a, b) return a + b end
            function push(route, id, name, body) last = string.format('%d %d %s %s', route, id, name, body) end
            function keep(entry) return entry.Name:sub(-4) == '.lua' end
            function nothing() end
            """);
        var node = new SceneNode("host");

        // The delegate type alone decides the conversions: a string and a host object go in, and
        // the returned Lua table comes out as a LuaTable whose obj field is still the very same
        // node.
        var table = f.Env.GetGlobal<Bridge.NewLuaComponentDelegate>("new_comp")!("game.Entry", node);
        Assert.Equal("game.Entry", table.Get<string>("name"));
        Assert.Same(node, table.Get<SceneNode>("obj"));
        Assert.Equal("LuaComponent", f.Env.GetGlobal<Bridge.GetComponentNameDelegate>("comp_name")!("Lua"));
        // Writes into the Lua table itself, so is_kind sees the value as self.kind in the calls
        // below.
        table.Set("kind", "Base");
        var isKind = f.Env.GetGlobal<Bridge.Bool_LuaTableStringDelegate>("is_kind")!;
        Assert.True(isKind(table, "Base"));
        Assert.False(isKind(table, "Other"));
        var update = f.Env.GetGlobal<Component.LuaCallbackDelegate>("update")!;
        // The counter lives in the table passed as self: n goes from nil to 1, then to 2 on the
        // second call.
        update(table);
        update(table);
        Assert.Equal(2, table.Get<int>("n"));
        f.Env.GetGlobal<Component.LuaCallbackBoolDelegate>("pause")!(table, true);
        Assert.True(table.Get<bool>("paused"));
        Assert.Equal(5.5, f.Env.GetGlobal<Func<double, double, double>>("add")!(2, 3.5));
        // Both ends of the integer conversion: -3 must keep its sign, and the largest uint must
        // arrive as 4294967295 and not wrap round to -1.
        f.Env.GetGlobal<NetPushDelegate>("push")!(-3, uint.MaxValue, "push", "{}");
        Assert.Equal("-3 4294967295 push {}", f.Env.GetGlobal<string>("last"));
        var keep = f.Env.GetGlobal<BOOL_ZipEntryDelegate>("keep")!;
        Assert.True(keep(new ZipEntryStub("a/b.lua")));
        Assert.False(keep(new ZipEntryStub("a/b.png")));
        Assert.False(f.Env.GetGlobal<BOOL_ZipEntryDelegate>("nothing")!(new ZipEntryStub("x")));   // nil result → default
    }

    [Fact]
    public void LentUtf8Text_ReachesLua_AsTheStringOfItsBytesAlone_TypedOrNot()
    {
        f.Run("function take(s) got = s; kind = type(s) end");
        // The text takes 10 bytes (2 for é, 1 for the zero, 4 for the quoted braces, 3 for 东)
        // between two guard bytes. The segment starts at 1 and is 12 - 2 = 10 long, so an x or y
        // in the result would mean the segment's bounds were ignored, and a string cut after é
        // that the zero byte ended it.
        byte[] around = [(byte)'x', .. "é\0\"{}\"东"u8, (byte)'y'];
        var text = new Utf8Text(new ArraySegment<byte>(around, 1, around.Length - 2));
        // The first delegate declares Utf8Text as its parameter; the second declares only object,
        // so the conversion has to go by the value's runtime type.
        foreach (var call in new Action[] { () => f.Env.GetGlobal<Action<Utf8Text>>("take")!(text), () => f.Env.GetGlobal<Action<object>>("take")!(text) })
        {
            // Cleared before each call, so that the second one cannot pass on what the first left
            // behind.
            f.Run("got, kind = nil, nil");
            call();
            Assert.Equal(("string", "é\0\"{}\"东"), (f.Env.GetGlobal<string>("kind"), f.Env.GetGlobal<string>("got")));
        }
        Assert.Equal("é\0\"{}\"东", text.ToString());
    }

    [Fact]
    public void SameFunction_SameDelegateType_GivesTheSameCallable()
    {
        f.Run("function f() end c = Counter() c:Store(f)");
        var a = f.Env.GetGlobal<Action>("f");
        var b = f.Env.GetGlobal<Action>("f");
        var counter = f.Env.GetGlobal<Counter>("c")!;
        // One Lua function and one delegate type give one delegate, whether fetched as a global or
        // received by a host method as an argument. Action<int> below is another type and so gets
        // its own.
        Assert.Same(a, b);
        Assert.Same(a, counter.Stored);
        Assert.NotSame((Delegate)a!, f.Env.GetGlobal<Action<int>>("f"));
        Assert.Equal(true, f.Run("return c.Stored == f")[0]);     // handing it back gives the Lua function itself
        f.Run("c = nil");   // the counter keeps its callable alive for as long as Lua keeps the counter
    }

    [Fact]
    public void HostEvents_CanRemoveWhatTheyAdded()
    {
        // List.Remove finds an entry by delegate equality. Lua passes onValue twice, and only
        // because both conversions give an equal delegate does the second call remove what the
        // first added; otherwise one listener would stay in the list.
        var listeners = new List<Action<int>>();
        f.Env.SetGlobal("subscribe", (Action<Action<int>>)listeners.Add);
        f.Env.SetGlobal("unsubscribe", (Action<Action<int>>)(a => listeners.Remove(a)));
        f.Run("function onValue(v) end subscribe(onValue) unsubscribe(onValue)");
        Assert.Empty(listeners);
    }

    [Fact]
    public void MissingField_GivesNull()
    {
        f.Run("t = { Update = function(self) end }");
        var t = f.Env.GetGlobal<LuaTable>("t")!;
        Assert.NotNull(t.Get<Component.LuaCallbackDelegate>("Update"));
        // A missing name is no error: reference types give null and int gives 0, so a caller can
        // treat a callback such as Start as optional.
        Assert.Null(t.Get<Component.LuaCallbackDelegate>("Start"));
        Assert.Null(f.Env.GetGlobal<Action>("nope"));
        Assert.Null(t.Get<string>("nope"));
        Assert.Equal(0, t.Get<int>("nope"));
    }

    [Fact]
    public void TableFields_FollowMetatables_LikeScriptClasses()
    {
        // Start is not in obj but in Base, reached through __index, so a raw read of the field
        // would give null. The call then sets started on obj itself.
        f.Run("Base = {} Base.__index = Base function Base:Start() self.started = true end obj = setmetatable({}, Base)");
        var obj = f.Env.GetGlobal<LuaTable>("obj")!;
        obj.Get<Component.LuaCallbackDelegate>("Start")!(obj);
        Assert.True(obj.Get<bool>("started"));
        // Compares by equality and not by reference: two fetches of one Lua table must be equal,
        // but need not return the same LuaTable object.
        Assert.Equal(obj, f.Env.GetGlobal<LuaTable>("obj"));
        Assert.NotEqual(obj, f.Env.GetGlobal<LuaTable>("Base"));
    }

    [Fact]
    public void LuaErrorInsideCallable_ThrowsLuaScriptException_AndLeavesTheStackClean()
    {
        f.Run("function bad(self)\n  error('update failed')\nend");
        var bad = f.Env.GetGlobal<Component.LuaCallbackDelegate>("bad")!;
        var t = f.Env.DoString("return {}", "t")[0] as LuaTable;
        // Taken after the function and its argument are fetched, so only the failing calls can
        // move it. With three failures, even one slot left behind per call would end 3 above this
        // value.
        int top = f.Env.L.Top;
        for (int i = 0; i < 3; i++)
        {
            var ex = Assert.Throws<LuaScriptException>(() => bad(t!));
            Assert.Equal("[string \"test\"]:2: update failed", ex.Message);
            Assert.Contains("in function 'bad'", ex.LuaTraceback);
        }
        Assert.Equal(top, f.Env.L.Top);
    }

    [Fact]
    public void WrongResultType_IsReported()
    {
        f.Run("function name() return {} end");
        // The function itself succeeds; it is the conversion of its table to the delegate's string
        // result that fails, hence LuaBindingException and not LuaScriptException.
        var ex = Assert.Throws<LuaBindingException>(() => f.Env.GetGlobal<Bridge.GetComponentNameDelegate>("name")!("x"));
        Assert.Equal("string expected, got table", ex.Message);
    }

    [Fact]
    public void Dispose_Refuses_WhileACallableIsAlive_ThenSucceeds_OnceItIsDropped()
    {
        // Uses its own environment because the test disposes of it halfway, while the fixture's is
        // disposed of after the test.
        var env = new LuaEnv(TestSurface.Instance);
        env.DoString("function update(self) end function start(self) end", "x");
        var holder = new Holder();
        Capture(env, holder);

        // A refused Dispose must leave the environment working, which the "still usable" call
        // below confirms. Holders groups the live callables by delegate type, so two of one type
        // make a single "x2" entry.
        var ex = Assert.Throws<LuaEnvInUseException>(env.Dispose);
        Assert.Contains("2 host callables into this environment are still alive", ex.Message);
        Assert.Contains("Component.LuaCallbackDelegate x2", ex.Message);
        Assert.Equal(["Component.LuaCallbackDelegate x2"], ex.Holders);
        Assert.Equal(1L, env.DoString("return 1", "still usable")[0]);

        // These fields were the test's only references. No collection is forced here, so Dispose
        // has to find out for itself that both callables are gone.
        holder.Update = holder.Start = null;
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1", "late"));
    }

    private sealed class Holder
    {
        public Component.LuaCallbackDelegate? Update, Start;
    }

    /// <summary>
    /// Kept out of line so that the fetched delegates are not left in a temporary of the calling
    /// test, where they could stay alive after the holder is cleared.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Capture(LuaEnv env, Holder holder)
    {
        holder.Update = env.GetGlobal<Component.LuaCallbackDelegate>("update");
        holder.Start = env.GetGlobal<Component.LuaCallbackDelegate>("start");
    }

    [Fact]
    public void DroppedReferences_AreReleasedAtTick()
    {
        // The weak keys make watch a gauge of what Lua still keeps: an entry vanishes once its key
        // is collected. The held_ globals keep the table and the function alive until the host has
        // taken them.
        f.Run("watch = setmetatable({}, { __mode = 'k' }) do local t, fn = {}, function() end watch[t] = 1 watch[fn] = 2 held_t, held_f = t, fn end");
        TakeAndDrop(f.Env);
        f.Run("held_t, held_f = nil, nil collectgarbage() collectgarbage()");
        Assert.Equal(2L, f.Run("local n = 0 for _ in pairs(watch) do n = n + 1 end return n")[0]);   // the host still holds both

        // The order matters: the collection finds the dropped objects, the wait lets their
        // finalizers finish, and the tick then releases the Lua references. Without the wait, the
        // tick could come too early and find nothing to release.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        f.Env.Tick();

        Assert.Equal(0L, f.Run("collectgarbage() collectgarbage() local n = 0 for _ in pairs(watch) do n = n + 1 end return n")[0]);
    }

    [Fact]
    public void DroppedReferences_AreReleasedByTheMaintenanceTicksAlone()
    {
        f.Run("watch = setmetatable({}, { __mode = 'k' }) do local t, fn = {}, function() end watch[t] = 1 watch[fn] = 2 held_t, held_f = t, fn end");
        TakeAndDrop(f.Env);
        f.Run("held_t, held_f = nil, nil");
        // Counted while the references for the table and the function are still held, so the goal
        // is this number less 2.
        int live = f.Env.References.Live;

        // No collection from the test: the ticks ask for one, and a later tick releases what it found dropped.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (f.Env.References.Live > live - 2 && DateTime.UtcNow < deadline)
        {
            // The pause gives the collector and the finalizer thread time to work between ticks.
            f.Env.Tick();
            Thread.Sleep(10);
        }

        // The loop also ends at the deadline, so this is what fails if nothing was released in 30
        // seconds; it fails as well if more than the two were.
        Assert.Equal(live - 2, f.Env.References.Live);
        Assert.Equal(0L, f.Run("collectgarbage() collectgarbage() local n = 0 for _ in pairs(watch) do n = n + 1 end return n")[0]);
    }

    /// <summary>
    /// Both objects become unreachable when this returns; being kept out of line, it leaves no copy
    /// in the test's own frame. The null checks make sure there was something to drop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(LuaEnv env)
    {
        Assert.NotNull(env.GetGlobal<LuaTable>("held_t"));
        Assert.NotNull(env.GetGlobal<Action>("held_f"));
    }

    [Fact]
    public void DisposedTable_IsIdempotent_AndRefusesUse()
    {
        var t = (LuaTable)f.Run("return {}")[0]!;
        // The second call must do nothing, so that a reference is not released twice. Later use
        // fails on the C# side with ObjectDisposedException.
        t.Dispose();
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("x"));
    }
}
