/*
 * Checks when a LuaStateMachineComp, a behaviour attached to an animator state, creates, calls and
 * releases its Lua table. The constructor writes a HandState class that numbers each new table and
 * records every state exit. Hand builds an animator with the states Idle and Put, where only Idle
 * has the behaviour, and returns both objects. Tests toggle the animator or fire its triggers,
 * then read the Lua globals `made` and `exits`.
 */
using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.ScriptHost;

public sealed class LuaStateMachineCompTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly EngineLogCapture _log = new();

    public LuaStateMachineCompTests()
    {
        _game.WriteModule("test.Boot", """return class("test.Boot")""");
        // `made` is set when the module body runs, so it stays nil until the module is loaded. The
        // constructor copies the running count into `id`: the first table gets 1, the second 2,
        // and each exit note begins with that number.
        _game.WriteModule("test.HandState", """
            local HandState = class("test.HandState")
            made = 0
            exits = {}
            function HandState:ctor() made = made + 1; self.id = made end
            function HandState:OnStateExit(animator, info, layer)
                exits[#exits + 1] = self.id .. ":" .. info.Name .. ":" .. layer .. ":" .. animator.sceneObject.name
            end
            return HandState
            """);
        new SceneObject("Boot").AddComponentLua("test.Boot");
    }

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    private (Animator Animator, LuaStateMachineComp Behaviour) Hand(string scriptName)
    {
        // The behaviour comes from a factory that sets the script name at creation, so the name is
        // already there when the behaviour is enabled and looks for its table.
        var controller = new AnimatorController(
            [new AnimatorState("Idle", behaviours: [() => new LuaStateMachineComp { luaScriptName = scriptName }]), new AnimatorState("Put")],
            [new AnimatorTransition("Idle", "Put", Trigger: "put"), new AnimatorTransition("Put", "Idle", Trigger: "back")],
            name: "Hand");
        var o = new SceneObject("Hand");
        // The object stays inactive until the controller is assigned, so activation enables an
        // animator that already has its states and behaviours. The table is bound by the time Hand
        // returns.
        o.SetActive(false);
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        o.SetActive(true);
        return (animator, (LuaStateMachineComp)animator.GetBehaviours("Idle")[0]);
    }

    [Fact]
    public void EveryEnabling_BindsANewTable_AndDisablingReleasesIt()
    {
        var (animator, behaviour) = Hand("test.HandState");
        var first = behaviour.luaScriptObj;
        Assert.NotNull(first);

        // One disable and one enable: the old table is let go, then a second one is built. `made`
        // is 2 and the new table's id is 2, so the first was not reused.
        animator.Enabled = false;
        Assert.Null(behaviour.luaScriptObj);
        animator.Enabled = true;

        Assert.NotNull(behaviour.luaScriptObj);
        Assert.NotEqual(first, behaviour.luaScriptObj);
        Assert.Equal("2", _game.Lua("return made"));
        Assert.Equal(2L, behaviour.luaScriptObj!.Get<long>("id"));
    }

    [Fact]
    public void LeavingTheState_CallsTheTablesOnStateExit_WithAnimatorStateAndLayer()
    {
        var (animator, _) = Hand("test.HandState");

        // Each trigger gets its own tick to complete its transition. "put" leaves Idle and is
        // recorded, "back" leaves Put, which has no behaviour, and the second "put" leaves Idle
        // again. That gives two notes, both with id 1 because the animator was never disabled in
        // between.
        animator.SetTrigger("put");
        _game.Tick();
        animator.SetTrigger("back");
        _game.Tick();
        animator.SetTrigger("put");
        _game.Tick();

        Assert.Equal("1:Idle:0:Hand,1:Idle:0:Hand", _game.Lua("return table.concat(exits, ',')"));
    }

    [Fact]
    public void AnEmptyScriptName_LeavesItUnbound_Silently()
    {
        var (animator, behaviour) = Hand("");
        // The exit from Idle still happens, so this also covers a state change with no table to
        // call: no error and no log line.
        animator.SetTrigger("put");
        _game.Tick();

        Assert.Null(behaviour.luaScriptObj);
        Assert.Null(_game.Lua("return made"));        // the module was never even loaded
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AScript_CanCallOnStateExit_AndReadItsBinding()
    {
        var (animator, behaviour) = Hand("test.HandState");
        CSLuaBridge.luaEnv!.SetGlobal("sm", behaviour);
        CSLuaBridge.luaEnv!.SetGlobal("animator", animator);

        // Idle is still the current state, so the info passed in names it and the note matches one
        // made by a real transition. The chunk clears both globals before returning.
        var result = _game.Lua("""
            sm:OnStateExit(animator, animator:GetCurrentAnimatorStateInfo(0), 0)
            local name = sm.luaScriptName
            sm = nil; animator = nil
            return name .. "|" .. table.concat(exits, ",")
            """);

        Assert.Equal("test.HandState|1:Idle:0:Hand", result);
    }
}
