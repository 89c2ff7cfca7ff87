using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Scenes;

/// <summary>Finds the asset that a scene file names with {"asset": name, "kind": class}. The host may plug in its own.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when there is none of that name and class.</summary>
    Asset? Resolve(string name, Type assetType);
}
