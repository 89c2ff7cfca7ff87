using System.Numerics;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// Sizes its object's rectangle, every frame, to the size its content prefers: the first <see cref="ILayoutElement"/>
/// on the object (a grid for a scroll view's content, a text for a label). Width first, then the height at that width.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    [Authored] private FitMode horizontalFit = FitMode.Unconstrained;
    [Authored] private FitMode verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => horizontalFit; set => horizontalFit = value; }
    public FitMode VerticalFit { get => verticalFit; set => verticalFit = value; }

    internal void Fit(LayoutRect rect, in Rect parentRect, float scale, ITextMeasurer text)
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        ILayoutElement? element = null;
        foreach (var c in SceneObject.ComponentList)
            if (c is ILayoutElement e && c.Live) { element = e; break; }
        if (element is null) return;

        var span = parentRect.Size * (rect.AnchorMax - rect.AnchorMin);
        var context = new MeshContext(rect.RectIn(parentRect), scale, 100f, text);
        if (horizontalFit == FitMode.PreferredSize)
        {
            rect.SizeDelta = new Vector2(element.GetPreferredWidth(context) - span.X, rect.SizeDelta.Y);
            context = context with { Rect = rect.RectIn(parentRect) };
        }
        if (verticalFit == FitMode.PreferredSize)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, element.GetPreferredHeight(context) - span.Y);
    }
}
