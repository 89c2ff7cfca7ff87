using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution fitted to the screen by width, by height, or between them.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets the scale of the canvas on its object. With <see cref="ScaleMode.ScaleWithScreenSize"/> the reference
/// resolution is fitted to the screen: <see cref="MatchWidthOrHeight"/> 0 matches the widths, 1 the heights, and
/// values between blend the two scales geometrically (so a half match is halfway in logarithm).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [Authored] private ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    [Authored] private float scaleFactor = 1f;
    [Authored] private Vector2 referenceResolution = new(800, 600);
    [Authored] private float matchWidthOrHeight;

    public ScaleMode UiScaleMode { get => uiScaleMode; set => uiScaleMode = value; }

    public float ScaleFactor { get => scaleFactor; set => scaleFactor = value; }

    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }

    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>The scale for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0 || width <= 0 || height <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        float logW = MathF.Log2(width / referenceResolution.X);
        float logH = MathF.Log2(height / referenceResolution.Y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
