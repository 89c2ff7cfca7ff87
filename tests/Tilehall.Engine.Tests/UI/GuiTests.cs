/*
 * Tests the immediate-mode GUI through a probe window whose contents are declared anew on each
 * OnGui call. The probe feeds its rectangle, scroll position and toggle state into the calls and
 * stores what they return, so its fields show the effect of input. The tests queue pointer steps
 * in window pixels, with y running down, run enough frames to play them, and then read those
 * fields or the vertices drawn.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Gui;
using Tilehall.Engine.Scene;
using GuiApi = Tilehall.Engine.Gui.Gui;

namespace Tilehall.Engine.Tests.UI;

/// <summary>A console-like window: lines in a scroll view, then a toolbar with a button and a toggle.</summary>
public sealed class GuiWindowProbe : Behaviour, IGuiHandler
{
    public Rect WindowRect = new(100, 100, 400, 300);
    public Vector2 Scroll;
    public bool Toggled;
    public int Clicks;
    public bool Draggable = true;
    public List<string> Lines = new();
    public List<Rect> LabelRects = new();

    /// <summary>
    /// The returned rectangle must be stored: it carries the drag, and passing the old one again
    /// would put the window back.
    /// </summary>
    public void OnGui() => WindowRect = GuiApi.Window(7, WindowRect, Contents, "Probe");

    private void Contents(int id)
    {
        Scroll = GuiLayout.BeginScrollView(Scroll);
        foreach (var line in Lines)
        {
            // The content colour stays set until it is changed, so each line sets its own and the
            // toolbar below needs the reset to white after the loop.
            GuiApi.ContentColor = line.StartsWith('!') ? new Color32(255, 0, 0, 255) : Color32.White;
            GuiLayout.Label(line);
        }
        GuiLayout.EndScrollView();
        GuiApi.ContentColor = Color32.White;
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button(new GuiContent("Clear"))) Clicks++;
        Toggled = GuiLayout.Toggle(Toggled, new GuiContent("Collapse"), GuiLayout.ExpandWidth(false));
        GuiLayout.EndHorizontal();
        // The rectangle is relative to the window: a strip 20 pixels high, wider than any window
        // used here. The default, empty rectangle leaves nothing to grab.
        GuiApi.DragWindow(Draggable ? new Rect(0, 0, 10000, 20) : default);
    }
}

public sealed class GuiTests : UiFixture
{
    private readonly GuiWindowProbe _probe;

    public GuiTests()
    {
        _probe = new SceneObject("gui").AddComponent<GuiWindowProbe>();
        for (int i = 0; i < 40; i++) _probe.Lines.Add(i % 10 == 0 ? $"!error {i}" : $"line {i}");
        Frame();
    }

    private void ClickWindow(Vector2 at)
    {
        Input.MovePointer(at).NextFrame().PressPointer().NextFrame().ReleasePointer().NextFrame();
        Frame(3);
    }

    [Fact]
    public void TitleBarDrag_MovesTheWindow_ButOnlyWhenDraggable()
    {
        // The press at y 110 is 10 pixels below the window's top edge, inside the drag strip. The
        // pointer then travels (50, 60) in two steps, which moves the window from (100, 100) to
        // (150, 160).
        Input.MovePointer(new Vector2(150, 110)).NextFrame().PressPointer().NextFrame()
             .MovePointer(new Vector2(180, 150)).NextFrame().MovePointer(new Vector2(200, 170)).NextFrame().ReleasePointer().NextFrame();
        Frame(5);
        Assert.Equal(new Rect(150, 160, 400, 300), _probe.WindowRect);

        _probe.Draggable = false;
        // This press is again 10 pixels below the top edge, now at 160, so only the Draggable flag
        // can keep the window still.
        Input.MovePointer(new Vector2(200, 170)).NextFrame().PressPointer().NextFrame().MovePointer(new Vector2(300, 300)).NextFrame().ReleasePointer().NextFrame();
        Frame(4);
        Assert.Equal(new Rect(150, 160, 400, 300), _probe.WindowRect);
    }

    [Fact]
    public void AButton_PressedAndReleasedInOneFrame_IsClickedOnce()
    {
        // Press and release share one input step. Running more frames than there are steps would
        // reveal a click counted twice.
        Input.MovePointer(new Vector2(150, 100 + 300 - 6 - 14)).NextFrame().PressPointer().ReleasePointer().NextFrame();
        Frame(4);
        Assert.Equal(1, _probe.Clicks);
    }

    [Fact]
    public void ToolbarButtonAndToggle_ReactOncePerClick_AndTheToggleKeepsItsWidth()
    {
        // The toolbar is the bottom row of the window: the toggle sits at its right end, the button fills the rest.
        float rowY = 100 + 300 - 6 - 14;
        ClickWindow(new Vector2(150, rowY));
        Assert.Equal(1, _probe.Clicks);
        Assert.False(_probe.Toggled);
        ClickWindow(new Vector2(100 + 400 - 6 - 20, rowY));
        Assert.True(_probe.Toggled);
        Assert.Equal(1, _probe.Clicks);
        // OnGui goes on running without new input, and the button must not report the old click
        // again.
        Frame(2);
        Assert.Equal(1, _probe.Clicks);
    }

    [Fact]
    public void ScrollView_ClampsThePosition_AndDrawsOnlyVisibleLinesInTheirColours()
    {
        // An offset far past the end is cut to the largest valid one, which the probe stores from
        // the return value.
        _probe.Scroll = new Vector2(0, float.MaxValue);
        Frame();
        float bottom = _probe.Scroll.Y;
        Assert.True(bottom > 0 && bottom < 40 * 30);
        Frame();
        // Passing the clamped offset back in must leave it unchanged, or the view would creep from
        // frame to frame.
        Assert.Equal(bottom, _probe.Scroll.Y);

        // Red glyphs are drawn only for error lines in view: at the bottom, "!error 30" may show, "!error 0" cannot.
        var red = Renderer.LastVertices.ToArray().Where(v => v.Color == new Color32(255, 0, 0, 255)).ToArray();
        Assert.NotEmpty(red);
        Assert.All(red, v => Assert.InRange(v.Y, 100, 400));
        _probe.Scroll = Vector2.Zero;
        Frame();
        Assert.Equal(0, _probe.Scroll.Y);
        Input.MovePointer(new Vector2(200, 200)).Scroll(new Vector2(0, -2)).NextFrame();
        Frame();
        // Two wheel steps down from the top move the view by 80, so 40 for each step.
        Assert.Equal(80, _probe.Scroll.Y);
    }

    [Fact]
    public void GuiDrawsAfterTheCanvas_SoItIsOnTop()
    {
        // Centre (-300, 50) is window pixel (340, 310), so the box overlaps the probe window. Its
        // unusual colour marks its vertices in the draw list, where later vertices are drawn on
        // top.
        Box("under", -300, 50, 200, 200, color: new Color32(1, 2, 3, 255));
        Frame();
        var v = Renderer.LastVertices.ToArray();
        int lastCanvas = Array.FindLastIndex(v, x => x.Color == new Color32(1, 2, 3, 255));
        int firstGui = Array.FindIndex(v, x => x.Color != new Color32(1, 2, 3, 255));
        Assert.True(firstGui > lastCanvas);
    }
}
