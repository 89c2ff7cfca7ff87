using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Input;
using Tilehall.Engine.UI;
using EngineInput = Tilehall.Engine.Input.Input;

namespace Tilehall.Engine.Tests.UI;

/// <summary>
/// A press and release that both happen before one poll (a quick tap on a touchpad, a synthetic click) reach the
/// frame as a down and an up together, and every control takes them as a click: buttons, tiles made of an image and
/// a button, list items inside a scroll view, the immediate-mode GUI.
/// </summary>
public sealed class OneFrameClickTests : UiFixture
{
    private void ClickInOneFrame(Vector2 screen)
    {
        Input.MovePointer(Window(screen)).NextFrame().PressPointer().ReleasePointer().NextFrame();
        Frame(2);
    }

    public static TheoryData<string> Controls => new() { "button", "tile", "list item" };

    [Theory, MemberData(nameof(Controls))]
    public void APressAndReleaseInOneFrame_ClicksTheControl_Once(string control)
    {
        var target = control switch
        {
            "button" => Box("button", 0, 0, 120, 50),
            "tile" => Box("tile", 0, 0, 58, 80, Box("hand", 0, 0, 800, 100, color: new Color32(0, 0, 0, 0)).SceneObject),
            _ => ListItem(),
        };
        var button = target.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var log = new List<string>();
        target.SceneObject.AddComponent<EventRecorder>().Log = log;
        Frame();

        ClickInOneFrame(AtCentre(0, 0));
        Assert.Equal(1, clicks);
        string n = target.SceneObject.Name;
        Assert.Equal([$"{n}:enter", $"{n}:select", $"{n}:down", $"{n}:up", $"{n}:click1"], log);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState); // let go: not left pressed
    }

    // An item of a vertical scroll view's content, at the centre of the screen.
    private Image ListItem()
    {
        var view = Box("view", 0, 0, 200, 200);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Rect(view.SceneObject, "content", Vector2.Zero, new Vector2(0, 1000), new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        scroll.Horizontal = false;
        var item = Rect(content.SceneObject, "item", new Vector2(0, -100), new Vector2(150, 50), new Vector2(0.5f, 1));
        return item.SceneObject.AddComponent<Image>();
    }

    [Fact]
    public void AReleaseAndANewPressInOneFrame_IsNoClick_AndLeavesTheControlPressed()
    {
        var target = Box("button", 0, 0, 120, 50);
        var button = target.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame();
        Input.MovePointer(Window(AtCentre(300, 0))).NextFrame().PressPointer().NextFrame()     // pressed away from it
            .MovePointer(Window(AtCentre(0, 0))).ReleasePointer().PressPointer().NextFrame();  // let go and pressed again on it
        Frame(3);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Input.ReleasePointer().NextFrame();
        Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void KeysAndButtons_PressedAndReleasedInOneFrame_AreDownAndUpInThatFrame_AndNotHeld()
    {
        Input.Press(KeyCode.Return).Release(KeyCode.Return).PressPointer().ReleasePointer().NextFrame();
        Frame();
        bool[] seen = [EngineInput.GetKeyDown(KeyCode.Return), EngineInput.GetKeyUp(KeyCode.Return), EngineInput.GetKey(KeyCode.Return),
            EngineInput.GetPointerButtonDown(0), EngineInput.GetPointerButtonUp(0), EngineInput.GetPointerButton(0)];
        Assert.Equal([true, true, false, true, true, false], seen);
        Frame();
        Assert.False(EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyUp(KeyCode.Return) || EngineInput.GetPointerButtonDown(0));
    }

    [Fact]
    public void TapKey_IsAPressAndRelease_UnlessTheKeyIsHeld()
    {
        var source = new TappingSource();
        Loop.InputSource = source;
        Frame();
        Assert.Equal((true, true, false), (EngineInput.GetKeyDown(KeyCode.Space), EngineInput.GetKeyUp(KeyCode.Space), EngineInput.GetKey(KeyCode.Space)));
        source.Hold = true;
        Frame();
        Assert.Equal((true, false, true), (EngineInput.GetKeyDown(KeyCode.Space), EngineInput.GetKeyUp(KeyCode.Space), EngineInput.GetKey(KeyCode.Space)));
        Frame();
        Assert.Equal((false, false, true), (EngineInput.GetKeyDown(KeyCode.Space), EngineInput.GetKeyUp(KeyCode.Space), EngineInput.GetKey(KeyCode.Space)));
    }

    // A device with a queue of key presses (as the window's keyboard has) that reports a tap of Space every poll.
    private sealed class TappingSource : IInputSource
    {
        public bool Hold;

        public void Poll(InputState state)
        {
            state.SetKey(KeyCode.Space, Hold);
            state.TapKey(KeyCode.Space);
        }
    }
}
