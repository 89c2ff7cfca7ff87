using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;
using Wren;

namespace Tilehall.Host.Tests.ScriptHost;

/// <summary>What the game's scripts reach of the host, tried from Lua the way the scripts use it.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly ScriptGame _game = new();
    private readonly float _interval = CSLuaEnvComponent.gcInterval;

    public ScriptSurfaceTests()
    {
        SingletonProvider<NotificationManager>.Clear();
        _game.WriteModule("test.Thing", """return class("test.Thing")""");
        _ = CSLuaBridge.luaEnv;
    }

    public void Dispose()
    {
        CSLuaEnvComponent.gcInterval = _interval;
        Tarn.Log.logLevel = 0;
        SingletonProvider<NotificationManager>.Clear();
        _game.Dispose();
    }

    [Fact]
    public void SettingsWrittenByScripts_AreSeenByTheHost()
    {
        _game.Lua("""
            ResManager.RemotLuaUrl = "http://127.0.0.1:1/"
            CSLuaEnvComponent.gcInterval = 0.25
            Tarn.Log.logLevel = 3
            SceneObjectLuaCompExt.g_scripName = "pending.name"
            """);
        Assert.Equal("http://127.0.0.1:1/", ResManager.RemotLuaUrl);
        Assert.Equal(0.25f, CSLuaEnvComponent.gcInterval);
        Assert.Equal(3, Tarn.Log.logLevel);
        Assert.Equal("pending.name", SceneObjectLuaCompExt.g_scripName);
    }

    [Fact]
    public void ExtensionOperations_AreMethodsOfSceneObjects()
    {
        string result = _game.Lua("""
            local go = Engine.SceneObject("Holder")
            local t = go:AddComponentLua("test.Thing")
            local same = go:GetComponentLua("test.Thing") == t
            go:RemoveComponentLua("test.Thing")
            return tostring(same) .. "," .. tostring(go:isNull())
            """)!;
        Assert.Equal("true,false", result);
    }

    [Fact]
    public void IsNull_IsTrueForADestroyedObject_HeldByAScript()
    {
        _game.Lua("""held = Engine.SceneObject("Doomed")""");
        EngineObject.DestroyImmediate(SceneObject.Find("Doomed"));
        CSLuaBridge.luaEnv!.Tick();
        Assert.Equal("True", _game.Lua("return held:isNull()"));
    }

    [Fact]
    public void ALuaCallback_SubscribedThenUnsubscribed_IsTheSameCallback()
    {
        _game.Lua("""
            got = {}
            onScore = function(msg) got[#got + 1] = msg.MsgName .. "=" .. tostring(msg.MsgValue) end
            Wren.NotificationManager.Instance:Subscribe("score", onScore)
            Wren.NotificationManager.Instance:Notify("score", 7)
            """);
        NotificationManager.Instance.Update();
        _game.Lua("""
            Wren.NotificationManager.Instance:UnSubscribe("score", onScore)
            Wren.NotificationManager.Instance:Notify("score", 8)
            """);
        NotificationManager.Instance.Update();
        Assert.Equal("score=7", _game.Lua("return table.concat(got, ';')"));
        Assert.Empty(NotificationManager.Instance.registedCallbacks["score"]);
    }

    [Fact]
    public void HostHelpers_WorkFromScripts()
    {
        Assert.Equal("3", _game.Lua("""return #Common.GetBytesUTF8("中")"""));
        Assert.Equal("ok", _game.Lua("""return Common.RemoveBOMRetString("\239\187\191ok")"""));
        Assert.Equal("True", _game.Lua("""return CSLuaEnvComponent.Create() == CSLuaEnvComponent.Create()"""));
        Assert.Equal("False", _game.Lua("""return SceneObjectLuaCompExt.PlayFullScreenMovie("intro.mp4", Engine.Color32(0, 0, 0, 255), 0, 0)"""));
    }
}
