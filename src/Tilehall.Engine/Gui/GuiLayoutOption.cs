namespace Tilehall.Engine.Gui;

/// <summary>A layout request for one control: stretch or not on an axis, or a fixed size. Made by <see cref="GuiLayout"/>'s option methods.</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOption.Kind Type, float Value)
{
    public enum Kind
    {
        ExpandWidth,
        ExpandHeight,
        Width,
        Height,
    }
}
