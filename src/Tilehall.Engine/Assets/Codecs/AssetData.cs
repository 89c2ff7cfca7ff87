namespace Tilehall.Engine.Assets.Codecs;

/// <summary>One file of an asset: its name (whose extension tells a sidecar from an image) and its bytes.</summary>
public readonly record struct AssetData(string FileName, byte[] Bytes);
