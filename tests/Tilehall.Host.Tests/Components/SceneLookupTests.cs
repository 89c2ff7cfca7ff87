/*
 * Checks finding objects, components and event listeners by path or by name in a small tree, from
 * C# and from Lua. The constructor builds the tree with several objects named X, so that the
 * search order shows in the result. Some tests run Lua chunks that share global variables, and
 * simulated taps then call the functions those chunks have set. The click sound player and the
 * current click sound are static, so the fixture replaces the player with a recorder and resets
 * both at the end.
 */
using System.Numerics;
using Tarn;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.UI;

namespace Tilehall.Host.Tests.Components;

/// <summary>Scene lookups and listener lookups, from C# and from Lua.</summary>
public sealed class SceneLookupTests : IDisposable
{
    private readonly UiScreen _screen = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the player that was set
    /// before the recorder replaced it.
    /// </summary>
    private readonly Action<string, float> _player = ClickSoundPlayer.Play;
    private readonly List<string> _sounds = new();

    // Panel ─┬─ A ── X (first x in pre-order) ── Deep
    //        ├─ B ── X
    //        └─ X
    private readonly SceneObject _panel;

    public SceneLookupTests()
    {
        ClickSoundPlayer.Play = (name, _) => _sounds.Add(name);
        TypeResolver.RegisterGameAssembly(typeof(SceneLookupTests).Assembly);
        _screen.Game.WriteModule("test.Badge", """return class("test.Badge")""");
        _panel = UiScreen.Rect(_screen.Canvas, "Panel", Vector2.Zero, new Vector2(600, 400)).SceneObject;
        // The order of creation is the order of the children: A comes before B and the direct X,
        // which makes A/X the first X in pre-order.
        var a = Child(_panel, "A");
        Child(Child(a, "X"), "Deep");
        Child(Child(_panel, "B"), "X");
        Child(_panel, "X");
    }

    public void Dispose()
    {
        ClickSoundPlayer.Play = _player;
        UIEventListener.clickSound = null;
        _screen.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// FindGO follows a slash-separated path from the object, while FindGOInChild searches the
    /// whole subtree for a single name. With X that finds A/X, one level deeper than the panel's
    /// own child X, because A's subtree is visited first.
    /// </summary>
    [Fact]
    public void FindGO_AndFindGOInChild_ReturnTheObjectItself_ForItsNameOrNoName_AndSearchInPreOrder()
    {
        Assert.Same(_panel, _panel.FindGO("Panel"));
        Assert.Same(_panel, _panel.FindGO(""));
        Assert.Same(_panel, _panel.FindGOInChild(null));
        Assert.Equal("Deep", _panel.FindGO("A/X/Deep")!.Name);
        Assert.Null(_panel.FindGO("A/Y"));

        var firstX = _panel.FindGOInChild("X")!;
        Assert.Same(_panel.FindChild("A/X"), firstX);
        Assert.Same(_panel.FindChild("A/X/Deep"), _panel.FindGOInChild("Deep"));
        Assert.Null(_panel.FindGOInChild("Nowhere"));
    }

    /// <summary>
    /// The same lookups run from both languages. A script name yields the Lua table, which leads
    /// back to its component through csComp, and a failed lookup arrives in Lua as nil.
    /// </summary>
    [Fact]
    public void FindComp_FindsByClass_AndByScriptName_FromLua()
    {
        var deep = _panel.FindChild("A/X/Deep")!;
        deep.AddComponent<Image>();
        deep.AddComponentLua("test.Badge");

        Assert.Same(deep.GetComponent<Image>(), _panel.FindComp<Image>("A/X/Deep"));
        Assert.Null(_panel.FindComp<Image>("B/X"));
        Assert.Equal("Deep Deep test.Badge nil nil", _screen.Game.Lua("""
            local panel = Engine.SceneObject.Find("Panel")
            local image = panel:FindCompInChild("Deep", Engine.Image)
            local badge = panel:FindComp("A/X/Deep", "test.Badge")
            return image.sceneObject.name .. " " .. badge.sceneObject.name .. " " .. badge.csComp.scriptName
                .. " " .. tostring(panel:FindComp("B/X", Engine.Image)) .. " " .. tostring(panel:FindCompInChild("Missing", "test.Badge"))
            """));
    }

    [Fact]
    public void DestroyAllChild_EmptiesTheParentAtOnce_AndDestroysTheChildrenAtTheEndOfTheFrame()
    {
        // Copied to a list first, because the panel's own collection is empty after the call.
        var children = _panel.Children.ToList();

        // Detaching is immediate and destruction waits for the frame, so code running in between
        // sees an empty parent but children that are still alive. A null parent, tried last, is
        // accepted.
        _panel.DestroyAllChild();

        Assert.Equal(0, _panel.ChildCount);
        Assert.All(children, c => Assert.False(c.IsDestroyed));
        _screen.Tick();
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        ((SceneObject?)null).DestroyAllChild();
    }

    /// <summary>
    /// A null path means the object itself. An index of −1 or an empty name leaves the stored value
    /// as it was, and a path that leads nowhere throws.
    /// </summary>
    [Fact]
    public void GetUIListener_FindsTheTargetByPath_AndSetsTheIndexOrName()
    {
        var a = _panel.FindChild("A")!;

        Assert.Same(_panel.GetUIListener(null, 3), UIEventListener.Get(_panel));
        Assert.Equal(3, UIEventListener.Get(_panel).m_index);
        Assert.Same(_panel.GetUIListener("A"), _panel.GetUIListener("A", -1));
        Assert.Equal(0, UIEventListener.Get(a).m_index);
        Assert.Equal("alpha", _panel.GetUIListener("A", "alpha").m_name);
        Assert.Equal("alpha", _panel.GetUIListener("A", "").m_name);
        Assert.Throws<ArgumentException>(() => _panel.GetUIListener("Nowhere"));
    }

    [Fact]
    public void ListenerCallables_SetFromLua_ReceiveTheObject_TheIndex_AndSupplyTheSound()
    {
        _screen.Box("Button", new Vector2(640, 360), new Vector2(100, 60), parent: _panel.FindChild("B"));
        _screen.Tick();
        // The pcall result is added while this chunk runs, before any tap, so "false" comes first
        // in the list. It shows that the C# exception reaches Lua as an error that can be caught.
        _screen.Game.Lua("""
            clicks = {}
            local panel = Engine.SceneObject.Find("Panel")
            local listener = panel:GetUIListener("B/Button", 4)
            listener.onIntClick = function(go, index) clicks[#clicks + 1] = go.name .. " " .. index end
            listener.onClickSound = function() return "tile_tap" end
            local ok, err = pcall(function() panel:GetUIListener("B/Missing") end)
            clicks[#clicks + 1] = tostring(ok)
            """);

        _screen.Tap(new Vector2(640, 360));

        Assert.Equal("false,Button 4", _screen.Game.Lua("return table.concat(clicks, ',')"));
        // The name returned by onClickSound goes to the player and also stays in the static
        // clickSound field, which Lua can read.
        Assert.Equal(["tile_tap"], _sounds);
        Assert.Equal("tile_tap", _screen.Game.Lua("return Tarn.UIEventListener.clickSound"));

        // Replacing a slot from Lua replaces what it held.
        _screen.Game.Lua("""
            local listener = Tarn.UIEventListener.Get(Engine.SceneObject.Find("Button"))
            listener.onIntClick = nil
            listener.onClick = function(go) clicks[#clicks + 1] = "click " .. go.name end
            """);
        _screen.Tick();
        // Had the old onIntClick survived, this tap would have added a second "Button 4".
        _screen.Tap(new Vector2(640, 360));
        Assert.Equal("false,Button 4,click Button", _screen.Game.Lua("return table.concat(clicks, ',')"));
    }
}
