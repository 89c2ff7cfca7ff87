/*
 * Checks how UIEventListener passes pointer, selection and drag events to its slots, mostly with
 * scripted input over a box at the centre of the screen. Clicks have extra rules: one slot is
 * called, a second click in the same frame is dropped through m_isEnableClick, and a shared sound
 * may play. The sound player, sound name and volume are static, so the constructor swaps the
 * player for a recorder and Dispose puts all three back for later tests.
 */
using System.Numerics;
using Tarn;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Host.Tests.Components;

public sealed class UIEventListenerTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiScreen _screen = new();
    private readonly List<(string Name, float Volume)> _sounds = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the player that was set
    /// before the recorder replaces it.
    /// </summary>
    private readonly Action<string, float> _player = ClickSoundPlayer.Play;

    public UIEventListenerTests()
    {
        ClickSoundPlayer.Play = (name, volume) => _sounds.Add((name, volume));
        _screen.Tick();
    }

    public void Dispose()
    {
        ClickSoundPlayer.Play = _player;
        UIEventListener.clickSound = null;
        UIEventListener.soundVolume = 1;
        _screen.Dispose();
    }

    /// <summary>
    /// Runs a frame after making the box, before a test sends input at it. Get attaches a listener
    /// here, as the new box has none.
    /// </summary>
    private UIEventListener ListenerAtCentre(string name = "Target")
    {
        var go = _screen.Box(name, Centre, new Vector2(100, 100)).SceneObject;
        _screen.Tick();
        return UIEventListener.Get(go);
    }

    [Fact]
    public void TwoClicksInOneFrame_DeliverTheFirst_AndClicksCountAgainOnceTheNextFrameHasRun()
    {
        var listener = ListenerAtCentre();
        int clicks = 0;
        listener.onClick = _ => clicks++;
        var at = UiScreen.ToWindow(Centre);

        // Two fingers lifted in the same frame: two clicks reach the listener in one frame.
        _screen.Input.Touch(0, at).Touch(1, at).NextFrame().EndTouch(0).EndTouch(1).NextFrame();
        // The first frame puts both fingers down and the second lifts them. One click is counted
        // and the flag stays false until a further frame has run.
        _screen.Tick(2);
        Assert.Equal(1, clicks);
        Assert.False(listener.m_isEnableClick);

        _screen.Tick();
        Assert.True(listener.m_isEnableClick);
        _screen.Tap(Centre);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The click is delivered by a direct call and no frame runs afterwards, so the flag must be
    /// true as soon as the call returns. In an ordinary click it comes back only with the next
    /// frame, which a hidden object could not count on.
    /// </summary>
    [Fact]
    public void ClickThatHidesTheObject_LeavesTheListenerTakingClicks()
    {
        var listener = ListenerAtCentre();
        listener.onClick = go => go.SetActive(false);

        listener.OnPointerClick(null!);

        Assert.True(listener.m_isEnableClick);
    }

    [Theory]
    [InlineData(true, true, true, "click Target")]
    [InlineData(false, true, true, "int Target 7")]
    [InlineData(false, false, true, "string Target seven")]
    public void Click_GoesToOneSlot_ClickBeforeIntBeforeString(bool click, bool intClick, bool stringClick, string expected)
    {
        // Both calls to Get reach the same listener, which ends up holding the number 7 and the
        // text "seven" for the int and string slots.
        var listener = UIEventListener.Get(UIEventListener.Get(ListenerAtCentre().SceneObject, 7).SceneObject, "seven");
        var calls = new List<string>();
        if (click) listener.onClick = go => calls.Add("click " + go.Name);
        if (intClick) listener.onIntClick = (go, i) => calls.Add($"int {go.Name} {i}");
        if (stringClick) listener.onStringClick = (go, s) => calls.Add($"string {go.Name} {s}");

        _screen.Tap(Centre);

        Assert.Equal([expected], calls);
    }

    [Fact]
    public void ClickSound_IsTheSharedOne_UnlessASupplierSetsIt_AndNeedsAClickSlot()
    {
        var first = ListenerAtCentre();
        var second = UIEventListener.Get(_screen.Box("Other", Centre + new Vector2(300, 0), new Vector2(100, 100)).SceneObject);
        _screen.Tick();
        UIEventListener.soundVolume = 2;
        first.onClick = _ => { };
        second.onClick = _ => { };

        // Neither a shared sound nor a supplier is set yet, so a handled click is silent.
        _screen.Tap(Centre);
        Assert.Empty(_sounds);

        // The supplier's result is stored in the static clickSound. That is why the second box,
        // which has no supplier, also plays "tap", at the shared volume of 2.
        first.onClickSound = () => "tap";
        _screen.Tap(Centre);
        _screen.Tap(Centre + new Vector2(300, 0));
        Assert.Equal([("tap", 2f), ("tap", 2f)], _sounds);
        Assert.Equal("tap", UIEventListener.clickSound);

        // Without a click slot the tap adds no sound to the two recorded, and it does not block
        // later clicks either.
        second.onClick = null;
        _screen.Tick();
        _screen.Tap(Centre + new Vector2(300, 0));
        Assert.Equal(2, _sounds.Count);
        Assert.True(second.m_isEnableClick);
    }

    [Fact]
    public void PointerAndSelectionSlots_AreCalledWithTheListenersObject()
    {
        var listener = ListenerAtCentre("Button");
        // The button makes the object selectable, which the select and update slots depend on.
        listener.SceneObject.AddComponent<Button>();
        var calls = new List<string>();
        void Record(string slot, SceneObject go) => calls.Add(slot + " " + go.Name);
        listener.onEnter = go => Record("enter", go);
        listener.onDown = go => Record("down", go);
        listener.onSelect = go => Record("select", go);
        listener.onUpdateSelect = go => Record("update", go);
        listener.onUp = go => Record("up", go);
        listener.onClick = go => Record("click", go);
        listener.onExit = go => Record("exit", go);

        // Four frames: enter; then down and select; then update, up and click; then update and
        // exit. Window point (5, 5) is near the top-left corner, well outside the box.
        _screen.Input.MovePointer(UiScreen.ToWindow(Centre)).NextFrame().PressPointer().NextFrame().ReleasePointer().NextFrame()
            .MovePointer(new Vector2(5, 5)).NextFrame();
        _screen.Tick(4);

        // Update-selected comes every frame while selected, before that frame's pointer events.
        Assert.Equal(["enter Button", "down Button", "select Button", "update Button", "up Button", "click Button",
            "update Button", "exit Button"], calls);
    }

    [Fact]
    public void EndOfADrag_ReachesTheListenerOfTheDraggedObject()
    {
        var view = _screen.Box("View", Centre, new Vector2(300, 300));
        // The scroll rectangle handles the same drag, so the test shows that the listener beside
        // it on one object still hears the end.
        view.SceneObject.AddComponent<ScrollRect>().Content = UiScreen.Rect(view.SceneObject, "Content", Vector2.Zero, new Vector2(300, 600));
        var listener = UIEventListener.Get(view.SceneObject);
        var ended = new List<string>();
        listener.onEndDrag = go => ended.Add(go.Name);
        _screen.Tick();

        // Two moves of 40 pixels with the button held make a drag that stays inside the 300-pixel
        // view; the release in the fifth frame ends it.
        _screen.Input.MovePointer(UiScreen.ToWindow(Centre)).NextFrame().PressPointer().NextFrame()
            .MovePointer(UiScreen.ToWindow(Centre + new Vector2(0, 40))).NextFrame()
            .MovePointer(UiScreen.ToWindow(Centre + new Vector2(0, 80))).NextFrame().ReleasePointer().NextFrame();
        _screen.Tick(5);

        Assert.Equal(["View"], ended);
    }
}
