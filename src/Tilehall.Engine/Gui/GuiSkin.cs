using Tilehall.Engine.UI;

namespace Tilehall.Engine.Gui;

/// <summary>The styles of the immediate-mode GUI's controls. <see cref="Gui.Skin"/> is the one in use; a fresh skin is the default look.</summary>
public sealed class GuiSkin
{
    /// <summary>Text size of styles that set none.</summary>
    public int DefaultFontSize { get; set; } = 14;

    public GuiStyle Box { get; set; } = new() { Normal = GuiStyle.Solid(40, 40, 40, 200), Padding = new RectOffset(4, 4, 4, 4) };

    /// <summary>Window frame; its top padding is the title bar.</summary>
    public GuiStyle Window { get; set; } = new()
    {
        Normal = GuiStyle.Solid(30, 30, 34, 235), Padding = new RectOffset(6, 6, 22, 6), Alignment = TextAnchor.UpperCenter,
    };

    public GuiStyle Label { get; set; } = new() { WordWrap = true, Padding = new RectOffset(2, 2, 2, 2), Margin = new RectOffset(2, 2, 1, 1) };

    public GuiStyle Button { get; set; } = new()
    {
        Normal = GuiStyle.Solid(70, 70, 78), Hover = GuiStyle.Solid(95, 95, 105), Active = GuiStyle.Solid(45, 45, 50),
        Padding = new RectOffset(8, 8, 4, 4), Margin = new RectOffset(3, 3, 3, 3), Alignment = TextAnchor.MiddleCenter,
    };

    public GuiStyle Toggle { get; set; } = new()
    {
        Normal = GuiStyle.Solid(70, 70, 78), Hover = GuiStyle.Solid(95, 95, 105), Active = GuiStyle.Solid(45, 45, 50),
        OnNormal = GuiStyle.Solid(60, 120, 200), Padding = new RectOffset(8, 8, 4, 4), Margin = new RectOffset(3, 3, 3, 3),
        Alignment = TextAnchor.MiddleCenter,
    };

    public GuiStyle ScrollView { get; set; } = new() { Normal = GuiStyle.Solid(20, 20, 22, 160), StretchHeight = true };

    /// <summary>The track of vertical scroll bars; its fixed width is the bar's width.</summary>
    public GuiStyle VerticalScrollbar { get; set; } = new() { Normal = GuiStyle.Solid(50, 50, 55), FixedWidth = 12 };

    /// <summary>The thumb of vertical scroll bars; its fixed height is the smallest thumb.</summary>
    public GuiStyle VerticalScrollbarThumb { get; set; } = new()
    {
        Normal = GuiStyle.Solid(120, 120, 130), Hover = GuiStyle.Solid(150, 150, 160), Active = GuiStyle.Solid(180, 180, 190),
        FixedWidth = 12, FixedHeight = 20,
    };

    internal int SizeOf(GuiStyle style) => style.FontSize > 0 ? style.FontSize : DefaultFontSize;
}
