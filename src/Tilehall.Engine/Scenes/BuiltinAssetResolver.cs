using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Scenes;

/// <summary>The default asset resolver: the name is a path in the built-in resources.</summary>
public sealed class BuiltinAssetResolver : IAssetResolver
{
    public Asset? Resolve(string name, Type assetType) => BuiltinResources.Load(name, assetType);
}
