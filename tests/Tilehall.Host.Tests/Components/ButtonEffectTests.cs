/*
 * Checks which child images and texts a button effect shows as the button is pressed, released,
 * disabled and enabled again. BuildButton assembles a button with named child parts on a test
 * screen, the tests change its state or move a simulated pointer, and Shown reads back the names
 * of the active children. Changes of look appear on a frame, so a Tick has to come between a
 * change and the check of its result.
 */
using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Host.Tests.Components;

public sealed class ButtonEffectTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    /// <summary>
    /// The child parts are made before ButtonEffect is added, so they are in place when it wakes.
    /// With awake false the object is switched off before either component is added, which keeps
    /// them from waking.
    /// </summary>
    private (Button Button, ButtonEffect Effect) BuildButton(bool withDisabledParts = true, bool awake = true)
    {
        var image = _screen.Box("Button", Centre, new Vector2(200, 80));
        var go = image.SceneObject;
        if (!awake) go.SetActive(false);
        var button = go.AddComponent<Button>();
        var parts = withDisabledParts
            ? new[] { "Image_Normal", "Image_Disabled", "Text_Normal", "Text_Press", "Text_Disabled" }
            : new[] { "Image_Normal", "Text_Normal", "Text_Press" };
        foreach (var name in parts)
        {
            var part = UiScreen.Rect(go, name, Vector2.Zero, new Vector2(180, 60)).SceneObject;
            if (name.StartsWith("Image")) part.AddComponent<Image>();
            else part.AddComponent<Text>();
        }
        return (button, go.AddComponent<ButtonEffect>());
    }

    /// <summary>
    /// Names come in child order, so the expected strings depend on the order of the parts array.
    /// ActiveSelf ignores whether the parent is active.
    /// </summary>
    private static string Shown(ButtonEffect effect) =>
        string.Join(" ", effect.SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

    /// <summary>
    /// Without disabled parts the normal ones are still hidden, which leaves nothing shown.
    /// </summary>
    [Theory]
    [InlineData(true, "Image_Disabled Text_Disabled")]
    [InlineData(false, "")]
    public void Look_FollowsTheInteractableFlag_WithinAFrame(bool withDisabledParts, string disabledLook)
    {
        var (_, effect) = BuildButton(withDisabledParts);
        Assert.Equal("Image_Normal Text_Normal", Shown(effect));

        effect.SetInteractable(false);
        // The flag alone changes nothing yet; the look follows on the next Tick.
        Assert.Equal("Image_Normal Text_Normal", Shown(effect));
        _screen.Tick();
        Assert.Equal(disabledLook, Shown(effect));

        effect.SetInteractable(true);
        _screen.Tick();
        Assert.Equal("Image_Normal Text_Normal", Shown(effect));
    }

    [Fact]
    public void Pressing_ShowsThePressedLook_UntilRelease_AndTheDisabledImageLetsPressesThrough()
    {
        var (_, effect) = BuildButton();
        // The disabled image covers the same area as the normal one, so as a raycast target it
        // could take presses meant for the button.
        Assert.False(effect.SceneObject.FindChild("Image_Disabled")!.GetComponent<Image>()!.RaycastTarget);

        // The pointer arrives one frame before it presses, hence two ticks to play both frames.
        _screen.Input.MovePointer(UiScreen.ToWindow(Centre)).NextFrame().PressPointer();
        _screen.Tick(2);
        Assert.Equal("Image_Normal Text_Press", Shown(effect));

        _screen.Input.ReleasePointer();
        _screen.Tick();
        Assert.Equal("Image_Normal Text_Normal", Shown(effect));
    }

    [Fact]
    public void DisabledWhilePressed_ShowsDisabledNextFrame_AndIgnoresTheRelease()
    {
        var (button, effect) = BuildButton();
        _screen.Input.MovePointer(UiScreen.ToWindow(Centre)).NextFrame().PressPointer();
        _screen.Tick(2);

        // Set on the button itself rather than through SetInteractable, so the effect has to
        // notice the change by itself.
        button.Interactable = false;
        _screen.Tick();
        Assert.Equal("Image_Disabled Text_Disabled", Shown(effect));

        _screen.Input.ReleasePointer();
        _screen.Tick();
        Assert.Equal("Image_Disabled Text_Disabled", Shown(effect));
    }

    /// <summary>
    /// No Tick runs here: the label must reach the three texts while the object is inactive.
    /// </summary>
    [Fact]
    public void Label_CanBeSetBeforeTheButtonWakes()
    {
        var (_, effect) = BuildButton(awake: false);
        effect.SetLabel("Deal");

        Assert.Equal("Deal", effect.label);
        foreach (var name in new[] { "Text_Normal", "Text_Press", "Text_Disabled" })
            Assert.Equal("Deal", effect.SceneObject.FindChild(name)!.GetComponent<Text>()!.Value);
    }
}
