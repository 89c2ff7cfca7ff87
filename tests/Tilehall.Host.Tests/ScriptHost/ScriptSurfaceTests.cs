/*
 * Drives the host's script-facing API through short Lua snippets and checks the outcome from C#,
 * either in host state or in the text that ScriptGame.Lua returns. Globals set by one snippet stay
 * visible to later snippets of the same test, which is how functions and objects are handed from
 * one step to the next. The settings and singletons touched here are static, so construction and
 * disposal put them back to a known state around each test.
 */
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;
using Wren;

namespace Tilehall.Host.Tests.ScriptHost;

/// <summary>What the game's scripts reach of the host, tried from Lua the way the scripts use it.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly ScriptGame _game = new();
    /// <summary>
    /// Read before the constructor body and before any script runs, so Dispose can put back the
    /// value a test overwrites.
    /// </summary>
    private readonly float _interval = CSLuaEnvComponent.gcInterval;

    public ScriptSurfaceTests()
    {
        // The manager is shared by the whole process; without this, subscriptions left by an
        // earlier test could still be there.
        SingletonProvider<NotificationManager>.Clear();
        _game.WriteModule("test.Thing", """return class("test.Thing")""");
        // The value is dropped because the read itself is what matters: the environment is asked
        // for once here, after the module is written.
        _ = CSLuaBridge.luaEnv;
    }

    public void Dispose()
    {
        // Only what ScriptGame.Dispose does not reset is handled here; it clears RemotLuaUrl and
        // g_scripName itself. The game goes last because it tears down the script environment.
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
        // Exact comparison works because 0.25 has an exact binary form, so narrowing Lua's double
        // to a float loses nothing.
        Assert.Equal(0.25f, CSLuaEnvComponent.gcInterval);
        Assert.Equal(3, Tarn.Log.logLevel);
        Assert.Equal("pending.name", SceneObjectLuaCompExt.g_scripName);
    }

    [Fact]
    public void ExtensionOperations_AreMethodsOfSceneObjects()
    {
        // The comparison shows that a lookup by module name yields the very table AddComponentLua
        // returned. The second value shows that removing the script component leaves its scene
        // object alive.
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
        // A Lua global rather than a local, so the reference outlives this snippet and is still
        // held after the object is destroyed from C#.
        _game.Lua("""held = Engine.SceneObject("Doomed")""");
        EngineObject.DestroyImmediate(SceneObject.Find("Doomed"));
        CSLuaBridge.luaEnv!.Tick();
        // Capitalised because the boolean crosses to C# and gets .NET's ToString; results passed
        // through Lua's tostring read "true" instead.
        Assert.Equal("True", _game.Lua("return held:isNull()"));
    }

    [Fact]
    public void ALuaCallback_SubscribedThenUnsubscribed_IsTheSameCallback()
    {
        // onScore is global so that the later snippet passes the same function value.
        // Unsubscribing works only if both conversions to a C# callback compare equal.
        _game.Lua("""
            got = {}
            onScore = function(msg) got[#got + 1] = msg.MsgName .. "=" .. tostring(msg.MsgValue) end
            Wren.NotificationManager.Instance:Subscribe("score", onScore)
            Wren.NotificationManager.Instance:Notify("score", 7)
            """);
        // Must run before the next snippet, so that message 7 is handled while onScore is still
        // subscribed.
        NotificationManager.Instance.Update();
        _game.Lua("""
            Wren.NotificationManager.Instance:UnSubscribe("score", onScore)
            Wren.NotificationManager.Instance:Notify("score", 8)
            """);
        NotificationManager.Instance.Update();
        Assert.Equal("score=7", _game.Lua("return table.concat(got, ';')"));
        // The text above shows that 8 never reached the callback; this shows that the entry itself
        // is gone, while the "score" key is still expected to exist.
        Assert.Empty(NotificationManager.Instance.registedCallbacks["score"]);
    }

    [Fact]
    public void HostHelpers_WorkFromScripts()
    {
        // Lua's # counts bytes, and this one character takes three in UTF-8.
        Assert.Equal("3", _game.Lua("""return #Common.GetBytesUTF8("中")"""));
        // The raw C# string leaves the backslashes to Lua, whose decimal escapes produce the bytes
        // EF BB BF, the UTF-8 byte order mark.
        Assert.Equal("ok", _game.Lua("""return Common.RemoveBOMRetString("\239\187\191ok")"""));
        Assert.Equal("True", _game.Lua("""return CSLuaEnvComponent.Create() == CSLuaEnvComponent.Create()"""));
        Assert.Equal("False", _game.Lua("""return SceneObjectLuaCompExt.PlayFullScreenMovie("intro.mp4", Engine.Color32(0, 0, 0, 255), 0, 0)"""));
    }

    [Fact]
    public void UiControls_MadeByAScript_CallItsListeners_UntilTheSameFunctionsAreRemoved()
    {
        // The controls and the three handlers are globals because the removal snippet needs the
        // same values again. label and rect can stay local, since onClick captures them and reads
        // their properties only when it is called.
        _game.Lua("""
            seen = {}
            local V2 = System.Numerics.Vector2
            local go = Engine.SceneObject("Controls")
            local rect = go:AddComponent(Engine.LayoutRect)
            rect.anchorMin = V2(0, 0)
            rect.sizeDelta = V2(120, 40)
            local label = go:AddComponent(Engine.Text)
            label.text = "Play"
            button = go:AddComponent(Engine.Button)
            local colors = Engine.ColorBlock.Default
            colors.DisabledColor = Engine.Color32(255, 255, 255, 255)
            button.colors = colors
            toggle = Engine.SceneObject("Toggle"):AddComponent(Engine.Toggle)
            slider = Engine.SceneObject("Slider"):AddComponent(Engine.Slider)
            onClick = function() seen[#seen + 1] = string.format("click %s %g", label.text, rect.sizeDelta.X) end
            onToggle = function(on) seen[#seen + 1] = "toggle " .. tostring(on) end
            onSlide = function(v) seen[#seen + 1] = string.format("slide %.2f", v) end
            button.onClick:AddListener(onClick)
            toggle.onValueChanged:AddListener(onToggle)
            slider.onValueChanged:AddListener(onSlide)
            """);
        var button = SceneObject.Find("Controls")!.GetComponent<Tilehall.Engine.UI.Button>()!;
        var toggle = SceneObject.Find("Toggle")!.GetComponent<Tilehall.Engine.UI.Toggle>()!;
        var slider = SceneObject.Find("Slider")!.GetComponent<Tilehall.Engine.UI.Slider>()!;
        string seen;
        try
        {
            // Events are raised from C#, without pointer input. Text and width are read at this
            // point, giving "click Play 120", because %g prints 120 without decimals.
            button.OnClick.Invoke();
            toggle.IsOn = true;
            slider.Value = 0.25f;
            seen = _game.Lua("return table.concat(seen, ';')")!;
        }
        finally
        {
            // Runs even when an invocation throws, so the controls no longer hold Lua functions by
            // the time Dispose tears the environment down.
            _game.Lua("""
                button.onClick:RemoveListener(onClick)
                toggle.onValueChanged:RemoveListener(onToggle)
                slider.onValueChanged:RemoveListener(onSlide)
                """);
        }
        Assert.Equal("click Play 120;toggle true;slide 0.25", seen);
        Assert.Equal(new Tilehall.Engine.Assets.Color32(255, 255, 255, 255), button.Colors.DisabledColor);
        // Zero on all three shows that each RemoveListener matched the callback made from the same
        // function by AddListener.
        Assert.Equal([0, 0, 0], new[] { button.OnClick.ListenerCount, toggle.OnValueChanged.ListenerCount, slider.OnValueChanged.ListenerCount });
    }

    [Theory]
    [InlineData("LuaComponent")]
    [InlineData("ResManager")]
    [InlineData("CSLuaEnvComponent")]
    [InlineData("Engine.Transform")]
    public void Components_CannotBeConstructedByScripts_OnlyAddedToAnObject(string name)
    {
        // The name is pasted in unquoted, so pcall receives the class itself and tries to call it
        // as a constructor. The inner parentheses keep only pcall's first result, the success
        // flag, and drop the error text.
        Assert.Equal("false", _game.Lua($"return tostring((pcall({name})))"));
    }
}
