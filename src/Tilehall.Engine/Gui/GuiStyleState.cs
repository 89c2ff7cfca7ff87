using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Gui;

/// <summary>How a style looks in one state: background fill (transparent: none) and text colour.</summary>
public sealed class GuiStyleState
{
    public Color32 Background { get; set; } = Color32.Clear;

    public Color32 TextColor { get; set; } = Color32.White;
}
