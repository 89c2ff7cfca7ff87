using Tilehall.Engine.Assets;
using Tilehall.Engine.UI;

namespace Tilehall.Engine.Gui;

/// <summary>
/// The look and sizing of a kind of control: fills and text colours for normal, hovered and pressed (and "on" for
/// toggles), font and size, padding inside and margin outside, fixed sizes (0: none), wrapping, alignment, and
/// whether it stretches in a layout.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyleState Normal { get; set; } = new();
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    public GuiStyleState OnNormal { get; set; } = new();

    public Font? Font { get; set; }

    /// <summary>Text size in pixels; 0 uses the skin's default size.</summary>
    public int FontSize { get; set; }

    public RectOffset Padding { get; set; }

    public RectOffset Margin { get; set; }

    public float FixedWidth { get; set; }

    public float FixedHeight { get; set; }

    public bool WordWrap { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool StretchWidth { get; set; } = true;

    public bool StretchHeight { get; set; }

    public GuiStyle Clone() => new()
    {
        Normal = Copy(Normal), Hover = Copy(Hover), Active = Copy(Active), OnNormal = Copy(OnNormal),
        Font = Font, FontSize = FontSize, Padding = Padding, Margin = Margin, FixedWidth = FixedWidth, FixedHeight = FixedHeight,
        WordWrap = WordWrap, Alignment = Alignment, StretchWidth = StretchWidth, StretchHeight = StretchHeight,
    };

    private static GuiStyleState Copy(GuiStyleState s) => new() { Background = s.Background, TextColor = s.TextColor };

    internal static GuiStyleState Solid(byte r, byte g, byte b, byte a = 255, Color32? text = null) =>
        new() { Background = new Color32(r, g, b, a), TextColor = text ?? Color32.White };
}
