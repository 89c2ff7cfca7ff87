namespace Tilehall.Engine.Gui;

/// <summary>What a control shows: a text and a tooltip.</summary>
public sealed class GuiContent(string text, string tooltip = "")
{
    public static readonly GuiContent None = new("");

    public string Text { get; set; } = text ?? "";

    public string Tooltip { get; set; } = tooltip ?? "";
}
