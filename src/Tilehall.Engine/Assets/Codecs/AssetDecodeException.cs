namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// Content that cannot become an asset: not of the claimed format, damaged, truncated, or beyond the decoder's limits.
/// The message says what is wrong, in terms of the file's structure.
/// </summary>
public class AssetDecodeException : Exception
{
    public AssetDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}
