/*
 * Tests how LuaComponent ties a scene object to a Lua table: creation through AddComponentLua,
 * engine callbacks passed on to the script, lookup by script name, and release on destruction. The
 * script modules are written in the constructor; test.Rec logs its callbacks in the Lua global
 * "calls", which Calls and ClearCalls read and reset. A new component learns its script from the
 * static slot SceneObjectLuaCompExt.g_scripName, so several tests check when that slot is filled,
 * taken or left alone. Frames advance only through _game.Tick, which makes the order of callbacks
 * and deferred destruction exact.
 */
using Tilehall.Engine.Log;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Host.Tests.Support;
using Tilehall.Lua;

namespace Tilehall.Host.Tests.ScriptHost;

/// <summary>A subclass whose hook runs before the script's Awake; the script sees the mark it leaves.</summary>
public sealed class ProbeComponent : LuaComponent
{
    /// <summary>
    /// Relies on the script table being bound before this hook runs. The field lands on the
    /// script's own table, where the Awake of test.Rec reads it as self.hookRan and records
    /// "Awake+hook".
    /// </summary>
    public override void OnAwake() => luaScriptObj!.Set("hookRan", true);
}

public sealed class LuaComponentTests : IDisposable
{
    /// <summary>
    /// The list is a global, so it is shared by all instances of test.Rec and its subclasses, and
    /// "calls or {}" keeps earlier entries if the module runs again. Each function made by record
    /// only appends its name.
    /// </summary>
    private const string Recorder = """
        calls = calls or {}
        local function record(name) return function(self) calls[#calls + 1] = name end end
        local Rec = class("test.Rec")
        Rec.Awake = function(self) calls[#calls + 1] = self.hookRan and "Awake+hook" or "Awake" end
        Rec.Start = record("Start")
        Rec.Update = record("Update")
        Rec.OnEnable = record("OnEnable")
        Rec.OnDisable = record("OnDisable")
        Rec.OnDestroy = record("OnDestroy")
        Rec.OnApplicationPause = function(self, paused) calls[#calls + 1] = "Pause:" .. tostring(paused) end
        return Rec
        """;

    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();

    public LuaComponentTests()
    {
        // Lets the class name in a script's CompName resolve to a component class of this
        // assembly; test.Probe needs it to be created as a ProbeComponent.
        TypeResolver.RegisterGameAssembly(typeof(LuaComponentTests).Assembly);
        _game.WriteModule("test.Rec", Recorder);
        _game.WriteModule("test.Probe", """
            local Probe = class("test.Probe", require "test.Rec")
            Probe.CompName = "ProbeComponent"
            return Probe
            """);
        // Two siblings under one base let the lookup and removal tests tell an exact name from a
        // match through inheritance.
        _game.WriteModule("test.Base", """return class("test.Base")""");
        _game.WriteModule("test.DerivedA", """return class("test.DerivedA", require "test.Base")""");
        _game.WriteModule("test.DerivedB", """return class("test.DerivedB", require "test.Base")""");
        _game.WriteModule("test.Broken", """
            local Broken = class("test.Broken")
            function Broken:Update() error("update failed") end
            return Broken
            """);
    }

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Gives an empty string when nothing was recorded, also when test.Rec was never loaded and the
    /// global is still nil.
    /// </summary>
    private string Calls() => _game.Lua("return table.concat(calls or {}, ',')")!;

    private void ClearCalls() => _game.Lua("calls = {}");

    [Fact]
    public void LifecycleCallbacks_ReachTheScript_InEngineOrder_WithTheTableAsSelf()
    {
        var go = new SceneObject("A");
        var table = go.AddComponentLua("test.Rec");
        Assert.NotNull(table);
        Assert.Equal("Awake,OnEnable", Calls());

        ClearCalls();
        _game.Tick(2);
        // Start waits for the first frame and runs once, ahead of that frame's Update, so two
        // frames give one Start and two Updates.
        Assert.Equal("Start,Update,Update", Calls());

        ClearCalls();
        go.SetActive(false);
        go.SetActive(true);
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal("OnDisable,OnEnable,Pause:true,Pause:false", Calls());

        ClearCalls();
        // Destroy only marks the object: nothing is recorded at once, the next frame still runs
        // Update, and OnDisable and OnDestroy follow at its end.
        EngineObject.Destroy(go);
        Assert.Equal("", Calls());
        _game.Tick();
        Assert.Equal("Update,OnDisable,OnDestroy", Calls());
    }

    [Fact]
    public void SubclassHook_RunsBeforeTheScriptsAwake_AndAwakeBeforeOnEnable()
    {
        var go = new SceneObject("A");
        go.AddComponentLua("test.Probe");
        Assert.Equal("Awake+hook,OnEnable", Calls());
        Assert.IsType<ProbeComponent>(go.GetComponentLua<ProbeComponent>("test.Probe"));
    }

    [Fact]
    public void DestroyedComponent_ReleasesItsTable_AndNoLongerCallsTheScript()
    {
        var go = new SceneObject("A");
        var table = go.AddComponentLua("test.Rec")!;
        CSLuaBridge.luaEnv!.SetGlobal("bound", table);
        // The table becomes a weak key, and the global "bound" is cleared, so this check does not
        // itself keep the table alive. If the host still held a reference after destruction, the
        // entry would survive collection and next(live) would not be nil.
        _game.Lua("live = setmetatable({ [bound] = true }, { __mode = 'k' }) bound = nil");
        var component = go.GetComponent<LuaComponent>()!;
        EngineObject.DestroyImmediate(component);

        Assert.Null(component.luaScriptObj);
        Assert.True(component.isNull());
        // Released at once, not when the host's handle is finalized: nothing holds the table any more.
        Assert.Throws<ObjectDisposedException>(() => table.Get<object>("Update"));
        Assert.Equal("True", _game.Lua("collectgarbage() collectgarbage() return next(live) == nil"));
        ClearCalls();
        _game.Tick();
        Assert.Equal("", Calls());
    }

    [Fact]
    public void EmptyScriptName_LogsTheError_AndLeavesTheComponentInert()
    {
        var go = new SceneObject("Nameless");
        // Adding the component directly skips AddComponentLua, so no script name is pending when
        // it wakes. csCompObj is set all the same, while luaScriptObj stays null.
        var component = go.AddComponent<LuaComponent>();

        Assert.Null(component.luaScriptObj);
        Assert.Same(component, component.csCompObj);
        var line = Assert.Single(_log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.EndsWith("[LuaComponent]Lua script name is empty. gameobject name:Nameless", line.Message);
    }

    [Fact]
    public void TwoAddsInARow_BindEachComponentToItsOwnScript_AndEmptyThePendingSlot()
    {
        var go = new SceneObject("A");
        var a = go.AddComponentLua("test.DerivedA");
        // The component takes the name while waking and empties the slot. A name left behind would
        // be taken by the next component that has none of its own.
        Assert.Equal("", SceneObjectLuaCompExt.g_scripName);
        var b = go.AddComponentLua("test.DerivedB");
        Assert.Equal("", SceneObjectLuaCompExt.g_scripName);

        var scripts = new List<ILuaComponent>();
        go.GetComponents(scripts);
        Assert.Equal(["test.DerivedA", "test.DerivedB"], scripts.Select(s => s.scriptName));
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void AComponentThatNamesItsScript_IgnoresAndKeepsThePendingName()
    {
        // The slot is filled by hand to stand for a name meant for another component. The
        // template's own luaScriptName wins, and the pending name has to survive for its real
        // owner.
        SceneObjectLuaCompExt.g_scripName = "test.DerivedB";
        var template = Tilehall.Engine.Assets.ObjectTemplate.FromJson("""
            { "objects": [ { "name": "T", "components": [ { "type": "LuaComponent", "fields": { "luaScriptName": "test.DerivedA" } } ] } ] }
            """u8.ToArray(), "inline");
        var go = template.Instantiate();

        Assert.Equal("test.DerivedA", go.GetComponent<LuaComponent>()!.scriptName);
        Assert.Equal("test.DerivedB", SceneObjectLuaCompExt.g_scripName);
    }

    [Fact]
    public void AddOnAnInactiveObject_ReturnsNull_AndThePendingNameWaitsForTheWake()
    {
        var go = new SceneObject("Sleeping");
        go.SetActive(false);
        // On an inactive object the component is added but does not wake, so there is no table to
        // return and null does not mean failure here. The name stays in the slot until
        // SetActive(true) wakes the component, so another nameless component waking first would
        // take it.
        Assert.Null(go.AddComponentLua("test.DerivedA"));
        Assert.Equal("test.DerivedA", SceneObjectLuaCompExt.g_scripName);

        go.SetActive(true);
        Assert.Equal("test.DerivedA", go.GetComponent<LuaComponent>()!.scriptName);
        Assert.Equal("", SceneObjectLuaCompExt.g_scripName);
    }

    [Fact]
    public void GetComponentLua_MatchesExactNamesAndBaseClasses_FirstInComponentOrder()
    {
        var go = new SceneObject("A");
        var a = go.AddComponentLua("test.DerivedA");
        var b = go.AddComponentLua("test.DerivedB");

        // Both components derive from test.Base, so the base name gives the one added first, while
        // an exact name reaches the second.
        Assert.Equal(a, go.GetComponentLua("test.Base"));
        Assert.Equal(b, go.GetComponentLua("test.DerivedB"));
        Assert.Null(go.GetComponentLua("test.Rec"));
        Assert.Null(new SceneObject("Parent").GetComponentLua("test.Base"));
    }

    [Fact]
    public void RemoveComponentLua_RemovesEveryMatch_AtTheEndOfTheFrame()
    {
        var go = new SceneObject("A");
        go.AddComponentLua("test.DerivedA");
        go.AddComponentLua("test.DerivedB");
        go.AddComponentLua("test.Rec");

        go.RemoveComponentLua("test.Base");
        // Removal is deferred like Destroy, so the component can still be found until the frame
        // ends. Both derived scripts then go at once, and test.Rec, which does not derive from the
        // base, stays.
        Assert.NotNull(go.GetComponentLua("test.Base"));
        _game.Tick();

        Assert.Null(go.GetComponentLua("test.Base"));
        Assert.NotNull(go.GetComponentLua("test.Rec"));
    }

    [Fact]
    public void ComponentNameThatResolvesToNoClass_AddsNothing_AndLeavesThePendingNameSet()
    {
        _game.WriteModule("test.Ghost", """
            local Ghost = class("test.Ghost")
            Ghost.CompName = "NoSuchComponentClass"
            return Ghost
            """);
        var go = new SceneObject("A");
        // Null comes back here for another reason than on an inactive object: no component was
        // created, so nothing took the name and it remains pending.
        Assert.Null(go.AddComponentLua("test.Ghost"));
        Assert.Equal("test.Ghost", SceneObjectLuaCompExt.g_scripName);
        Assert.Single(go.Components); // the transform only
    }

    [Fact]
    public void ScriptError_InACallback_ReachesTheEngine_AndTheComponentStaysBound()
    {
        var errors = new List<Exception>();
        // The event is static, so the handler must come off in the finally block or it would
        // outlive the test. Removing errors.Add works because delegates with the same target and
        // method compare equal.
        EngineLoop.UnhandledError += errors.Add;
        try
        {
            var go = new SceneObject("A");
            go.AddComponentLua("test.Broken");
            _game.Tick();
            var error = Assert.IsType<LuaScriptException>(Assert.Single(errors));
            // The error carries the module name and line: error() is called on the second line of
            // test.Broken. The failure does not unbind the table.
            Assert.Contains("test.Broken:2: update failed", error.Message);
            Assert.NotNull(go.GetComponent<LuaComponent>()!.luaScriptObj);
        }
        finally
        {
            EngineLoop.UnhandledError -= errors.Add;
        }
    }

    [Fact]
    public void YieldAndCallback_WaitsForTheInstruction_ThenCallsOnce_AndStopsWithTheComponent()
    {
        var go = new SceneObject("A");
        go.AddComponentLua("test.Rec");
        var component = go.GetComponent<LuaComponent>()!;
        int called = 0;
        // The count is still 0 after three frames, 1 after eight, and 1 after ten more, so the
        // callback neither runs early nor repeats.
        component.YieldAndCallback(new Tilehall.Engine.Routines.WaitForSeconds(0.1f), () => called++);
        _game.Tick(3);
        Assert.Equal(0, called);
        _game.Tick(5);
        Assert.Equal(1, called);
        _game.Tick(10);
        Assert.Equal(1, called);

        // A null instruction still does not call back at once. Destroying the object before the
        // next frame stops the routine, so the count stays at 1.
        component.YieldAndCallback(null, () => called++);
        EngineObject.DestroyImmediate(go);
        _game.Tick(3);
        Assert.Equal(1, called);
    }

    [Fact]
    public void YieldAndCallback_RunsANestedRoutineToItsEndFirst()
    {
        var go = new SceneObject("A");
        go.AddComponentLua("test.Rec");
        var order = new List<string>();
        go.GetComponent<LuaComponent>()!.YieldAndCallback(Steps(order, 3), () => order.Add("callback"));
        // The nested routine adds one step and yields, three times over, so six frames are enough
        // for it to end and for the callback to follow.
        _game.Tick(6);
        Assert.Equal(["step", "step", "step", "callback"], order);

        static System.Collections.IEnumerator Steps(List<string> into, int n)
        {
            for (int i = 0; i < n; i++) { into.Add("step"); yield return null; }
        }
    }
}
