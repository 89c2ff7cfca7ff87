/*
 * Runs components.lua on a UI screen, with the script runner sharing the screen's game. The
 * constructor first writes two Lua classes that record the calls they get, then builds a list that
 * uses one of them, and finally registers probes that create boxes, buttons and lists, tap the
 * screen or report sounds. Click sounds go to a static delegate, which is swapped for a recorder
 * and put back by Dispose.
 */
using System.Globalization;
using System.Numerics;
using Tarn;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;
using Tilehall.Host.Tests.Components;

namespace Tilehall.Host.Tests.Surface;

/// <summary>components.lua: scene lookups, pointer listeners, button looks, the scroll list and its items, on a UI screen.</summary>
public sealed class ComponentsSurfaceTests : IDisposable
{
    private readonly UiScreen _screen = new();
    private readonly SurfaceScript _script;
    private readonly Action<string, float> _playClick = ClickSoundPlayer.Play;
    private readonly List<string> _sounds = new();

    public ComponentsSurfaceTests()
    {
        var game = _screen.Game;
        _script = new SurfaceScript(game);
        // Keeps what the host passed in, so it can be checked later: the number of OnInit calls,
        // "index=data" from the latest OnData, and the last selection state.
        game.WriteModule("test.Item", """
            local Item = class("test.Item")
            function Item:ctor() self.inits = 0 end
            function Item:OnInit() self.inits = self.inits + 1 end
            function Item:OnData() local c = self.csComp self.data = c.Index .. "=" .. tostring(c.Data) end
            function Item:OnSelectChange(selected) self.selected = selected end
            return Item
            """);
        // Adds one entry per UpdateChildren call, with a trailing "-" when the view is inactive:
        // index 3 gives "3" or "3-".
        game.WriteModule("test.List", """
            local List = class("test.List")
            function List:ctor() self.bound = {} end
            function List:UpdateChildren(index, view)
                self.bound[#self.bound + 1] = index .. (view.sceneObject.activeSelf and "" or "-")
            end
            return List
            """);
        // Seven items at three per line make three lines (3, 3 and 1) in a view two lines high, so
        // they do not all fit. The module named here has to be written beforehand.
        var scripted = new ScrollListFixture(_screen, vertical: true, perLine: 3, viewLines: 2, items: 7, listScript: "test.List");
        ClickSoundPlayer.Play = (name, volume) => _sounds.Add(name + "@" + volume.ToString(CultureInfo.InvariantCulture));

        _script.Probe("sounds", _ => string.Join(",", _sounds));
        _script.Probe("box", request =>
        {
            // The request reads "name x y"; the size is fixed at 100 by 100.
            var words = request!.Split(' ');
            return _screen.Box(words[0], new Vector2(float.Parse(words[1]), float.Parse(words[2])), new Vector2(100, 100)).SceneObject;
        });
        _script.Probe("tap", at =>
        {
            var words = at!.Split(' ');
            // Move, press and release are each followed by NextFrame, so the pointer goes down and
            // up in different frames.
            _screen.Input.MovePointer(UiScreen.ToWindow(new Vector2(float.Parse(words[0]), float.Parse(words[1]))))
                .NextFrame().PressPointer().NextFrame().ReleasePointer().NextFrame();
            return null;
        });
        _script.Probe("button", _ => Button());
        // Stays null until "list" is asked for with a kind other than "script", so "template" may
        // only be used after that. Each such request builds a new, empty list and replaces the
        // previous one; "script" returns the list built above.
        ScrollListFixture? items = null;
        _script.Probe("list", kind => kind == "script" ? scripted.List
            : (items = new ScrollListFixture(_screen, vertical: true, perLine: 1, viewLines: 3, items: 0, itemScript: "test.Item", build: false)).List);
        _script.Probe("template", _ => items!.Template);
    }

    public void Dispose()
    {
        ClickSoundPlayer.Play = _playClick;
        // The script goes before the screen because it runs on the screen's game.
        _script.Dispose();
        _screen.Dispose();
    }

    [Fact]
    public void TheUiComponents_WorkFromScripts() => _script.Run("components.lua");

    private SceneObject Button()
    {
        var go = UiScreen.Rect(_screen.Canvas, "Deal", Vector2.Zero, new Vector2(120, 40)).SceneObject;
        // Kept inactive until the label and image children and all components are in place, so
        // activation at the end meets a complete button.
        go.SetActive(false);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        foreach (var name in new[] { "Text_Normal", "Text_Press", "Text_Disabled" })
            UiScreen.Rect(go, name, Vector2.Zero, new Vector2(120, 40)).SceneObject.AddComponent<Text>();
        foreach (var name in new[] { "Image_Normal", "Image_Disabled" })
            UiScreen.Rect(go, name, Vector2.Zero, new Vector2(120, 40)).SceneObject.AddComponent<Image>();
        go.AddComponent<ButtonEffect>();
        go.SetActive(true);
        return go;
    }
}
