namespace Tilehall.Engine.UI;

/// <summary>How a selectable shows its state on its target graphic.</summary>
public enum Transition
{
    None,
    /// <summary>Tints the target graphic with the state's colour.</summary>
    ColorTint,
    /// <summary>Shows the state's sprite on the target image.</summary>
    SpriteSwap,
}
