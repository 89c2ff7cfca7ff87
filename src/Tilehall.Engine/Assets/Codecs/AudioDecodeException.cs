namespace Tilehall.Engine.Assets.Codecs;

/// <summary>A sound file that does not decode (see <see cref="WavDecoder"/> and <see cref="OggDecoder"/>).</summary>
public sealed class AudioDecodeException : AssetDecodeException
{
    public AudioDecodeException(string message, Exception? inner = null) : base(message, inner) { }
}
