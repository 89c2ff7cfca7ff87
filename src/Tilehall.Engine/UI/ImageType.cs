namespace Tilehall.Engine.UI;

/// <summary>How an <see cref="Image"/> draws its sprite.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine pieces: corners kept at their size, edges and centre stretched (the sprite's border).</summary>
    Sliced,
}
