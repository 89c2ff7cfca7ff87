using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;

namespace Tilehall.Host.Tests.Resources;

/// <summary>A component of bundle templates whose fields name assets of the same bundle or of its dependencies.</summary>
public sealed class AssetUser : Component
{
    public TextAsset? Text;
    public Material? Material;
}
