using System.Numerics;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.UI;

/// <summary>
/// The root of a UI drawn over the screen. Every frame the canvas covers the screen: its rectangle is the screen
/// size divided by <see cref="ScaleFactor"/> (which a <see cref="CanvasScaler"/> on the same object sets), scaled back
/// up so that its world space is screen pixels (origin bottom-left, y up). Canvases draw in order of
/// <see cref="SortingOrder"/>, then of enabling; a canvas below another canvas is part of that one.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Authored] private int sortingOrder;
    [Authored] private float referencePixelsPerUnit = 100f;

    private float _scaleFactor = 1f;

    internal int EnableOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a scale factor must be positive");
    }

    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels-per-unit of the same value.</summary>
    public float ReferencePixelsPerUnit
    {
        get => referencePixelsPerUnit;
        set => referencePixelsPerUnit = value;
    }

    /// <summary>Whether no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { Live: true }) return false;
            return true;
        }
    }

    public LayoutRect RectTransform => Transform as LayoutRect ?? SceneObject.AddComponent<LayoutRect>();

    protected override void Awake()
    {
        if (Transform is not LayoutRect) SceneObject.AddComponent<LayoutRect>();
    }

    protected override void OnEnable() => SceneObject.World.Canvases.Register(this);

    protected override void OnDisable() => SceneObject.World.Canvases.Unregister(this);

    /// <summary>Places the canvas over a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    internal void FitScreen(int width, int height)
    {
        if (GetComponent<CanvasScaler>() is { Live: true } scaler) ScaleFactor = scaler.ComputeScaleFactor(width, height);
        var rect = RectTransform;
        float s = _scaleFactor;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width / s, height / s);
        rect.AnchoredPosition = new Vector2(width / 2f, height / 2f);
        rect.LocalScale = new Vector3(s, s, 1);
        rect.LocalRotation = 0;
    }
}
