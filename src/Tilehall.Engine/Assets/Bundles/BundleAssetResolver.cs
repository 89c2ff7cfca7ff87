using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Assets.Bundles;

/// <summary>
/// How the assets of a bundle find the assets they name: in the bundle itself, then in its dependencies that are
/// loaded (direct and indirect, through each one's own list), then through the scene loader's resolver (the built-in
/// resources by default).
/// </summary>
internal sealed class BundleAssetResolver(AssetBundle bundle) : IAssetResolver
{
    public Asset? Resolve(string name, Type assetType)
    {
        if (bundle.FindOwn(name, assetType) is { } own) return own;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundle.Name };
        var queue = new Queue<string>(bundle.Dependencies);
        while (queue.Count > 0)
        {
            string depName = queue.Dequeue();
            if (!seen.Add(depName) || AssetBundle.FindLoaded(depName) is not { } dep) continue;
            if (dep.FindOwn(name, assetType) is { } found) return found;
            foreach (var next in dep.Dependencies) queue.Enqueue(next);
        }
        return SceneLoader.AssetResolver.Resolve(name, assetType);
    }
}
