/*
 * Holds a state's tints as a plain value and picks one by SelectionState, leaving the multiplier
 * and the fade to its user.
 */
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.UI;

/// <summary>Tints of a colour-tint transition per state, a multiplier applied to them, and the fade time in seconds.</summary>
public struct ColorBlock
{
    public Color32 NormalColor;
    public Color32 HighlightedColor;
    public Color32 PressedColor;
    public Color32 SelectedColor;
    public Color32 DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Start from this instead of an empty struct, whose colours, multiplier and fade time are all
    /// zero.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color32.White,
        HighlightedColor = new Color32(245, 245, 245, 255),
        PressedColor = new Color32(200, 200, 200, 255),
        SelectedColor = new Color32(245, 245, 245, 255),
        DisabledColor = new Color32(200, 200, 200, 128),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>
    /// Returns the stored colour without ColorMultiplier; states not listed fall back to
    /// NormalColor.
    /// </summary>
    public readonly Color32 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
