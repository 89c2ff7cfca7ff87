using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>A component whose fields hold assets, for templates in bundles and for the release of unused assets.</summary>
public sealed class AssetHolder : Component
{
    public Texture2D? Texture;
    public Sprite? Sprite;
    public Material? Material;
    public List<Sprite> Sprites = new();
    public TileInfo? Info;
}
