namespace Tilehall.Engine.Assets.Codecs;

/// <summary>An image file that does not decode (see <see cref="PngDecoder"/>).</summary>
public sealed class ImageDecodeException : AssetDecodeException
{
    public ImageDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}
