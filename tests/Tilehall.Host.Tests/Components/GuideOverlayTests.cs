/*
 * Checks guide overlays that lie over other controls: a highlight mask that lets taps through at
 * its target, and an overlay that takes a click and also posts it to what lies beneath. The
 * constructor places two controls whose listeners write their names to a shared click list. Each
 * test then adds its overlays on top, runs a frame, taps a screen point and compares the list with
 * the receivers it expects.
 */
using System.Numerics;
using Tarn;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Components;

public sealed class GuideOverlayTests : IDisposable
{
    private static readonly Vector2 Target = new(400, 300), Other = new(900, 300);
    private readonly UiScreen _screen = new();
    private readonly EngineLogCapture _log = new();
    private readonly List<string> _clicks = new();

    /// <summary>
    /// At 120×60, Target spans x 340 to 460 and y 270 to 330; Other is a control the mask does not
    /// point at.
    /// </summary>
    public GuideOverlayTests()
    {
        foreach (var (name, at) in new[] { ("Target", Target), ("Other", Other) })
        {
            var go = _screen.Box(name, at, new Vector2(120, 60)).SceneObject;
            UIEventListener.Get(go).onClick = o => _clicks.Add(o.Name);
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        _screen.Dispose();
    }

    /// <summary>
    /// Covers the whole screen and is added after the controls, so it lies above them. The Tick
    /// lets the mask take up its target before a test taps.
    /// </summary>
    private GuideHighlightMask Mask(string name = "Mask")
    {
        var go = UiScreen.Rect(_screen.Canvas, name, Vector2.Zero, new Vector2(UiScreen.Width, UiScreen.Height)).SceneObject;
        var mask = go.AddComponent<GuideHighlightMask>();
        mask.Color = new Color32(0, 0, 0, 160);
        mask.arrow = (LayoutRect)_screen.Canvas.FindChild("Target")!.Transform;
        UIEventListener.Get(go).onClick = o => _clicks.Add(o.Name);
        _screen.Tick();
        return mask;
    }

    /// <summary>
    /// The point (455, 325) is just inside the target's corner and (470, 300) is 10 past its right
    /// edge. Over Other the mask keeps the tap, though a control lies there.
    /// </summary>
    [Theory]
    [InlineData(400, 300, "Target")]
    [InlineData(455, 325, "Target")]
    [InlineData(900, 300, "Mask")]
    [InlineData(470, 300, "Mask")]
    public void Tap_ReachesTheControlBelow_OnlyInsideTheTarget(float x, float y, string receiver)
    {
        Mask();

        _screen.Tap(new Vector2(x, y));

        Assert.Equal([receiver], _clicks);
    }

    [Fact]
    public void WithoutTarget_TheOverlayTakesEveryTap()
    {
        Mask().arrow = null;

        _screen.Tap(Target);

        Assert.Equal(["Mask"], _clicks);
    }

    /// <summary>
    /// After the move the old place belongs to the mask and the new one lets the tap through, so
    /// the hole has moved with the target and left nothing open behind.
    /// </summary>
    [Fact]
    public void Overlay_FollowsItsTarget()
    {
        var mask = Mask();
        var target = mask.arrow!;
        _screen.Tick();
        Assert.Equal(target.AnchoredPosition, mask.center);
        Assert.Equal(new Vector2(120, 60), mask.size);

        target.AnchoredPosition += new Vector2(200, 0);
        _screen.Tick();
        Assert.Equal(target.AnchoredPosition, mask.center);
        _screen.Tap(Target);
        _screen.Tap(Target + new Vector2(200, 0));
        Assert.Equal(["Mask", "Target"], _clicks);
    }

    /// <summary>
    /// The overlay reaches from x 250 to 550, over Target but not Other. Names are sorted before
    /// comparing, as the order of delivery is not part of the check.
    /// </summary>
    [Fact]
    public void PostEvent_PassesTheClickOnToEveryOtherObjectUnderThePointer()
    {
        var overlay = _screen.Box("Overlay", Target, new Vector2(300, 300));
        overlay.SceneObject.AddComponent<GuidePostEvent>();
        UIEventListener.Get(overlay.SceneObject).onClick = o => _clicks.Add(o.Name);
        _screen.Tick();

        _screen.Tap(Target);

        Assert.Equal(["Overlay", "Target"], _clicks.Order());
        Assert.Contains(("OnPointerClick", LogSeverity.Log), _log.Lines);
        Assert.Contains(("OnPointerDown", LogSeverity.Log), _log.Lines);
    }

    /// <summary>
    /// Both overlays lie under the pointer, so each is a receiver of what the other posts. Every
    /// name must appear exactly once, which rules out a second round of posting.
    /// </summary>
    [Fact]
    public void TwoPostingOverlays_PassAnEventOnOnce_InsteadOfBackAndForth()
    {
        foreach (var name in new[] { "Lower", "Upper" })
        {
            var overlay = _screen.Box(name, Target, new Vector2(300, 300));
            overlay.SceneObject.AddComponent<GuidePostEvent>();
            UIEventListener.Get(overlay.SceneObject).onClick = o => _clicks.Add(o.Name);
        }
        _screen.Tick();

        _screen.Tap(Target);

        Assert.Equal(["Lower", "Target", "Upper"], _clicks.Order());
    }
}
