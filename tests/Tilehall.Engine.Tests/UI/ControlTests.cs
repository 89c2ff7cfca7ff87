/*
 * Drives buttons, toggles and a slider with scripted pointer input and checks their state, their
 * events and what they draw. Each test builds its controls, runs a frame so that they settle,
 * queues input and then runs frames to play it. Each NextFrame ends one input step and a frame
 * plays one step, so a test must run at least as many frames as it queued steps. Property setters
 * such as Interactable and Value are checked without a frame in between, because they act at once.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Tests.UI;

public sealed class ControlTests : UiFixture
{
    private static readonly Color32 Grey = new(200, 200, 200, 255);

    /// <summary>
    /// With a fade duration of 0 the tint reaches its target at once, so tests can compare exact
    /// colours after a single frame. A test that needs a fade sets its own duration.
    /// </summary>
    private (Button Button, Image Image) MakeButton(float x = 0)
    {
        var image = Box("button", x, 0, 100, 40);
        var button = image.SceneObject.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { FadeDuration = 0, HighlightedColor = new Color32(250, 250, 200, 255), PressedColor = Grey };
        return (button, image);
    }

    [Fact]
    public void ColorTint_FollowsPointer_AndClickFiresOnlyWhileInteractable()
    {
        var (button, image) = MakeButton();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame();
        Assert.Equal(Color32.White, image.CurrentTint);

        Input.MovePointer(Window(AtCentre(0, 0))).NextFrame();
        Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Equal(new Color32(250, 250, 200, 255), image.CurrentTint);
        Input.PressPointer().NextFrame();
        Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(Grey, image.CurrentTint);
        Assert.Equal(Grey, Color32.FromPacked(Renderer.LastVertices[0].Color.Packed));      // drawn with the tint
        Input.ReleasePointer().NextFrame();
        Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(Color32.White, image.Color);                                           // the colour itself is untouched

        button.Interactable = false;
        // No frame is run here: the setter itself must update both the state and the tint.
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.DisabledColor, image.CurrentTint);
        Click(AtCentre(0, 0));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        Click(AtCentre(0, 0));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ColorTint_Fades_OverTheFadeDuration()
    {
        var (button, image) = MakeButton();
        // The with expression copies the colour block, so the other colours from MakeButton stay
        // as they were.
        button.Colors = button.Colors with { FadeDuration = 0.1f, HighlightedColor = new Color32(100, 100, 100, 255) };
        Frame();
        Input.MovePointer(Window(AtCentre(0, 0))).NextFrame();
        Frame();
        Frame(2);       // 2/60 s of 0.1 s
        var halfway = image.CurrentTint;
        // The bounds leave out both ends, 255 at the start and 100 at the target, so the check
        // proves that a fade is under way without fixing its exact curve.
        Assert.InRange(halfway.R, (byte)101, (byte)254);
        // Ten more frames add about 0.17 s, which is longer than the whole fade.
        Frame(10);
        Assert.Equal(new Color32(100, 100, 100, 255), image.CurrentTint);
    }

    [Fact]
    public void SpriteSwap_ShowsTheStateSprite_AndTheOwnSpriteOtherwise()
    {
        var (button, image) = MakeButton();
        // Each sprite gets a texture of its own, so the texture of a drawn batch tells which
        // sprite was shown.
        var normal = Sprite.Whole(new Texture2D(2, 2));
        var pressed = Sprite.Whole(new Texture2D(2, 2));
        var disabled = Sprite.Whole(new Texture2D(2, 2));
        image.Sprite = normal;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = pressed, DisabledSprite = disabled };
        Frame();
        Input.MovePointer(Window(AtCentre(0, 0))).PressPointer().NextFrame();
        Frame();
        Assert.Same(pressed, image.OverrideSprite);
        Assert.Same(pressed.Texture, Renderer.LastBatches[0].Texture);
        Input.ReleasePointer().NextFrame();
        Frame();
        Assert.Same(normal, image.OverrideSprite);      // highlighted has no sprite of its own
        button.Interactable = false;
        Assert.Same(disabled, image.OverrideSprite);
    }

    [Fact]
    public void ToggleGroup_KeepsOneOn_AndReportsEveryChange()
    {
        var group = CanvasObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var t = Box("t" + i, -200 + 200 * i, 0, 100, 100).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            // A for loop shares one variable between its closures; without this copy every
            // listener would report index 3.
            int index = i;
            t.OnValueChanged.AddListener(on => changes.Add($"{index}={on}"));
            toggles.Add(t);
        }
        Frame();
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));     // a group that may not be empty starts with its first on
        // Drops whatever was reported while the group settled, so that the list holds only changes
        // caused by clicks.
        changes.Clear();

        Click(AtCentre(200, 0));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The order matters: the old toggle reports off before the new one reports on.
        Assert.Equal(["0=False", "2=True"], changes);

        Click(AtCentre(200, 0));                       // the last one on cannot be switched off
        Assert.True(toggles[2].IsOn);
        // The refused click must not raise an event either, so the count stays at 2.
        Assert.Equal(2, changes.Count);

        group.AllowSwitchOff = true;
        Click(AtCentre(200, 0));
        Assert.False(group.AnyTogglesOn());
        Assert.Equal("2=False", changes[^1]);
    }

    [Fact]
    public void Toggle_ShowsItsCheckGraphic_OnlyWhileOn()
    {
        var toggle = Box("toggle", 0, 0, 50, 50).SceneObject.AddComponent<Toggle>();
        var check = Box("check", 0, 0, 30, 30, toggle.SceneObject);
        // The check lies over the middle of the toggle, where the test clicks; this keeps it out
        // of hit testing.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        // Without a transition the check's alpha jumps between 0 and 255 instead of fading, so
        // exact values can be compared.
        toggle.ToggleTransition = ToggleTransition.None;
        Frame();
        Assert.Equal(0, check.CurrentTint.A);
        Click(AtCentre(0, 0));
        Assert.True(toggle.IsOn);
        Assert.Equal(255, check.CurrentTint.A);
    }

    [Fact]
    public void Slider_TakesTheValueWherePressedAndDragged()
    {
        var slider = Box("slider", 0, 0, 200, 20).SceneObject.AddComponent<Slider>();
        var fillArea = Rect(slider.SceneObject, "fill area", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var fill = Rect(fillArea.SceneObject, "fill", Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        // Attached after the range is set, so the list holds only values that come from the
        // pointer.
        slider.OnValueChanged.AddListener(values.Add);
        Frame();

        // The slider spans x -100 to 100. Pressing at 50 gives (50 + 100) / 200 = 0.75 of the
        // range, which is 7.5; dragging to -100 gives 0. The release must add no third value.
        Input.MovePointer(Window(AtCentre(50, 0))).PressPointer().NextFrame()
             .MovePointer(Window(AtCentre(-100, 0))).NextFrame().ReleasePointer().NextFrame();
        Frame(3);
        Assert.Equal([7.5f, 0f], values);
        // The fill shows the value through its right anchor, a fraction of the fill area, so value
        // 0 puts it at x 0.
        Assert.Equal(new Vector2(0, 1), fill.AnchorMax);
        slider.WholeNumbers = true;
        // 3.4 is rounded to 3, and the fill anchor follows at once to 3 / 10 = 0.3.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 5);
    }
}
