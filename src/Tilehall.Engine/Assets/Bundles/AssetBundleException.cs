namespace Tilehall.Engine.Assets.Bundles;

/// <summary>A bundle that cannot be opened or read: not a zip, damaged or truncated, or its asset list is wrong.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string message, Exception? inner = null) : base(message, inner) { }
}
