using NVorbis;
using Tilehall.Engine.Audio;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// Decodes Ogg Vorbis files into audio clips (the whole stream, through the managed NVorbis decoder). Decoded samples
/// are capped relative to the file's size, so a damaged or hostile stream cannot make the decoder fill memory; any
/// failure throws <see cref="AudioDecodeException"/>.
/// </summary>
public static class OggDecoder
{
    /// <summary>Most decoded values per byte of file. Vorbis at its lowest bit rates stays well below this.</summary>
    public const int MaxValuesPerByte = 256;

    public static AudioClip Decode(byte[] ogg, string name = "")
    {
        ArgumentNullException.ThrowIfNull(ogg);
        string prefix = name.Length > 0 ? name + ": " : "";
        if (ogg.Length < 4 || ogg[0] != 'O' || ogg[1] != 'g' || ogg[2] != 'g' || ogg[3] != 'S')
            throw new AudioDecodeException(prefix + "not an Ogg file (no OggS page)");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || channels > WavDecoder.MaxChannels || rate <= 0)
                throw new AudioDecodeException($"{prefix}{channels} channels at {rate} Hz");
            long cap = (long)ogg.Length * MaxValuesPerByte;
            var collected = new List<float[]>();
            var buffer = new float[4096 * channels];
            long total = 0;
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (total > cap) throw new AudioDecodeException($"{prefix}the stream decodes to more than {cap} samples for {ogg.Length} bytes");
                collected.Add(buffer[..n]);
            }
            int frames = (int)(total / channels);
            var samples = new float[frames * channels];
            int at = 0;
            foreach (var part in collected)
            {
                int take = Math.Min(part.Length, samples.Length - at);
                part.AsSpan(0, take).CopyTo(samples.AsSpan(at));
                at += take;
            }
            return AudioClip.Create(name, frames, channels, rate, samples);
        }
        catch (AudioDecodeException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // NVorbis reports bad streams with several exception types; to callers they are all one failure.
            throw new AudioDecodeException($"{prefix}the Ogg Vorbis stream does not decode ({ex.Message})", ex);
        }
    }
}
