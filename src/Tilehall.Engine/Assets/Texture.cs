namespace Tilehall.Engine.Assets;

/// <summary>Base of every texture class: a size in pixels.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}
