/*
 * Checks CSLuaEnvComponent, which replaces the Lua environment while loading a scene and runs a
 * timed maintenance tick. The constructor writes test.Old, which prints when destroyed, and a
 * scene named Next whose script prints the parameter it finds in Awake. With the line printed at
 * each boot, _game.Printed shows the order of a whole reset. The interval and last tick time are
 * static, so tests set what they rely on.
 */
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.ScriptHost;

public sealed class ScriptEnvironmentResetTests : IDisposable
{
    /// <summary>
    /// The added print marks every run of the bootstrap, so a second boot can be seen in the
    /// output.
    /// </summary>
    private readonly ScriptGame _game = new(ScriptGame.ShippedBootstrap + "\nprint('boot')");
    /// <summary>
    /// Taken before a test changes the static interval, and put back in Dispose.
    /// </summary>
    private readonly float _interval = CSLuaEnvComponent.gcInterval;

    public ScriptEnvironmentResetTests()
    {
        _game.WriteModule("test.Old", """
            local Old = class("test.Old")
            function Old:Update() end
            function Old:OnDestroy() print("old OnDestroy " .. self.sceneObject.name) end
            return Old
            """);
        _game.WriteModule("test.Next", """
            local Next = class("test.Next")
            function Next:Awake() print("next sees " .. tostring(CSLuaEnvComponent.Create().param)) end
            return Next
            """);
        _game.WriteScene("Next", """
            { "objects": [ { "name": "TSR", "children": [
              { "name": "Game", "components": [ { "type": "LuaComponent", "fields": { "luaScriptName": "test.Next" } } ] } ] } ] }
            """);
    }

    public void Dispose()
    {
        CSLuaEnvComponent.gcInterval = _interval;
        _game.Dispose();
    }

    private SceneObject ChildOfTsr(string name, bool active = true)
    {
        var go = new SceneObject(name);
        go.SetParent(_game.Tsr);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void Create_IsIdempotent_AndItsObjectSurvivesSceneLoads()
    {
        var first = CSLuaEnvComponent.Create();
        Assert.Same(first, CSLuaEnvComponent.Create());
        Assert.Equal("CSLuaEnvGo", first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Reset_DestroysEveryScriptComponentUnderTsr_InTheOldEnvironment_ThenBootsAgain_AndHandsTheParameterOver()
    {
        ChildOfTsr("A").AddComponentLua("test.Old");
        var b = ChildOfTsr("B");
        b.AddComponentLua("test.Old");
        // Switched off only after its script is attached, so the reset must also find script
        // components on inactive objects.
        b.SetActive(false);
        var oldEnv = CSLuaBridge.luaEnv;
        // Drops the line printed by the first boot, leaving only what the reset causes.
        _game.Printed.Clear();

        CSLuaEnvComponent.Create().ResetLuaEnvAndLoadScene("Next", "handed over");
        // The call only schedules the reset; nothing is destroyed or booted until the following
        // ticks.
        Assert.Empty(_game.Printed);
        _game.Tick(2);

        // Both old scripts print before "boot", so their OnDestroy ran while the old environment
        // was alive. The new scene's script wakes after the boot and already sees the parameter.
        Assert.Equal(["old OnDestroy A", "old OnDestroy B", "boot", "next sees handed over"], _game.Printed);
        Assert.NotSame(oldEnv, CSLuaBridge.luaEnv);
        Assert.Equal("handed over", CSLuaEnvComponent.Create().param);
    }

    [Fact]
    public void Reset_FailsAtDisposal_WhileAScriptComponentOutsideTsrHoldsCallables()
    {
        // This object has no TSR parent, so the reset does not destroy it, and the Lua functions
        // its component still holds make disposing the environment fail. The reset runs within a
        // tick, so the error arrives through UnhandledError and not from the call.
        new SceneObject("Elsewhere").AddComponentLua("test.Old");
        var errors = new List<Exception>();
        EngineLoop.UnhandledError += errors.Add;
        try
        {
            CSLuaEnvComponent.Create().ResetLuaEnvAndLoadScene("Next", "x");
            _game.Tick(2);
        }
        finally
        {
            EngineLoop.UnhandledError -= errors.Add;
        }
        Assert.IsAssignableFrom<InvalidOperationException>(Assert.Single(errors));
    }

    [Fact]
    public void MaintenanceTick_WithAZeroInterval_RunsEveryFrameThatGameTimeAdvances_AndNeverWhileTimeStands()
    {
        CSLuaEnvComponent.gcInterval = 0;
        CSLuaEnvComponent.Create();
        _game.Tick(3);
        Assert.Equal(Time.time, CSLuaEnvComponent.s_lastGCTime);

        float before = CSLuaEnvComponent.s_lastGCTime;
        // With time scale 0 game time stands still, and zero elapsed time does not count as due
        // even for a zero interval.
        Time.timeScale = 0;
        _game.Tick(3);
        Assert.Equal(before, CSLuaEnvComponent.s_lastGCTime);
    }

    [Fact]
    public void MaintenanceTick_WithTheDefaultInterval_RunsAboutOnceASecond()
    {
        CSLuaEnvComponent.gcInterval = 1;
        // Starts the count from now, so a value left in the static field does not cause an early
        // tick and an extra entry in the set.
        CSLuaEnvComponent.s_lastGCTime = Time.time;
        CSLuaEnvComponent.Create();
        var seen = new HashSet<float>();
        // The set keeps one entry for each distinct tick time, however many frames share it. 150
        // frames make 2.5 s, so ticks fall after about 1 s and 2 s and a third is not yet due.
        for (int i = 0; i < 150; i++)
        {
            _game.Tick();
            seen.Add(CSLuaEnvComponent.s_lastGCTime);
        }
        Assert.Equal(3, seen.Count); // the start value and two ticks in 2.5 s
    }
}
