/*
 * Takes the static CSLuaBridge through first use, failed start, restart and disposal. Reading
 * luaEnv for the first time starts it: the bootstrap module engine.LuaCSBridge runs, and the
 * functions it defines become NewLuaComponent, GetComponentName and IsKindOf. Because that state
 * is static, each test first sets up a ScriptGame, which can supply a bootstrap of its own, and
 * Dispose takes it down afterwards.
 */
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;
using Tilehall.Lua;

namespace Tilehall.Host.Tests.ScriptHost;

public sealed class CSLuaBridgeTests : IDisposable
{
    private ScriptGame? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// Stores the game as well as returning it, so that Dispose reaches it even when a test fails.
    /// A second call in one test would overwrite the first game without disposing it.
    /// </summary>
    private ScriptGame Game(string? bootstrap = null) => _game = new ScriptGame(bootstrap);

    [Fact]
    public void FirstTouch_BootsOnce_AndInitOnAnUpEnvironmentChangesNothing()
    {
        Game();
        var env = CSLuaBridge.luaEnv;
        var create = CSLuaBridge.NewLuaComponent;
        Assert.NotNull(env);
        Assert.NotNull(create);
        Assert.NotNull(CSLuaBridge.GetComponentName);
        Assert.NotNull(CSLuaBridge.IsKindOf);

        CSLuaBridge.Init();
        Assert.Same(env, CSLuaBridge.luaEnv);
        Assert.Same(create, CSLuaBridge.NewLuaComponent);
    }

    [Fact]
    public void ReStart_OnADownBridge_BootsIt()
    {
        Game();
        _ = CSLuaBridge.luaEnv;
        CSLuaBridge.Dispose();
        // Reading luaEnv after Dispose gives null and does not start the bridge again; that takes
        // ReStart.
        Assert.Null(CSLuaBridge.luaEnv);
        CSLuaBridge.ReStart();
        Assert.NotNull(CSLuaBridge.luaEnv);
        Assert.NotNull(CSLuaBridge.NewLuaComponent);
    }

    [Fact]
    public void BootstrapThatFailsToCompile_LeavesTheEnvironmentSet_AndOnlyReStartTriesAgain()
    {
        var game = Game("this is not lua (");
        // The first read throws, yet the next one returns an environment: it is set even though
        // its bootstrap failed, and the three delegates stay null.
        var error = Assert.Throws<LuaScriptException>(() => CSLuaBridge.luaEnv);
        Assert.Contains("[string \"engine.LuaCSBridge\"]:1: syntax error near 'is'", error.Message);
        Assert.NotNull(CSLuaBridge.luaEnv);
        Assert.Null(CSLuaBridge.NewLuaComponent);
        Assert.Null(CSLuaBridge.GetComponentName);
        Assert.Null(CSLuaBridge.IsKindOf);

        // Init sees an environment and does nothing, so a repaired bootstrap is picked up only by
        // ReStart.
        CSLuaBridge.Init();
        Assert.Null(CSLuaBridge.NewLuaComponent);

        game.WriteModule("engine.LuaCSBridge", ScriptGame.ShippedBootstrap);
        CSLuaBridge.ReStart();
        Assert.NotNull(CSLuaBridge.NewLuaComponent);
    }

    [Fact]
    public void BootstrapDefiningOnlyOneFunction_LeavesTheOthersNull()
    {
        // Each delegate is bound on its own; a function the bootstrap does not define leaves null
        // and raises no error.
        Game("function CSCallLua_NewLuaComponent(name, comp) return {} end");
        Assert.NotNull(CSLuaBridge.NewLuaComponent);
        Assert.Null(CSLuaBridge.GetComponentName);
        Assert.Null(CSLuaBridge.IsKindOf);
    }

    [Fact]
    public void Dispose_IsRefused_WhileAScriptComponentStillHoldsCallables()
    {
        var game = Game();
        game.WriteModule("test.Live", """
            local Live = class("test.Live")
            function Live:Update() end
            return Live
            """);
        // The script's Update is held by the live component, and that hold blocks disposal. The
        // refusal leaves the environment usable, and once the object is destroyed the same call
        // goes through.
        var go = new SceneObject("Outside");
        go.AddComponentLua("test.Live");

        Assert.ThrowsAny<InvalidOperationException>(CSLuaBridge.Dispose);
        Assert.NotNull(CSLuaBridge.luaEnv);

        EngineObject.DestroyImmediate(go);
        CSLuaBridge.Dispose();
        Assert.Null(CSLuaBridge.luaEnv);
    }

    [Fact]
    public void RequireOfAMissingModule_FailsWithTheLoadersMessage()
    {
        Game();
        var error = Assert.Throws<LuaScriptException>(() => CSLuaBridge.luaEnv!.DoString("require 'no.such.module'", "test"));
        Assert.Contains("Lua module 'no.such.module' not found", error.Message);
    }

    [Fact]
    public void ModuleThatFailsToCompile_IsNamedInTheError()
    {
        var game = Game();
        game.WriteModule("test.Bad", "return {");
        var error = Assert.Throws<LuaScriptException>(() => CSLuaBridge.luaEnv!.DoString("require 'test.Bad'", "test"));
        // The parser's own message at the module's line: a search that skipped the module would name it too.
        Assert.Contains("error loading module 'test.Bad' from custom loader:\n\ttest.Bad:1: unexpected symbol near <eof>", error.Message);
    }
}
