using NVorbis;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// Decodes Ogg Vorbis files into audio clips through the managed NVorbis decoder: the whole stream at once
/// (<see cref="Decode"/>), or its header at once and its samples on a thread of their own (<see cref="DecodeInBackground"/>,
/// what a loaded asset gets: a tune of a minute or two takes a tenth of a second or more to decode, which a game
/// starting its music would otherwise wait for). Decoded samples are capped relative to the file's size, so a damaged
/// or hostile stream cannot make the decoder fill memory; a failure to decode throws <see cref="AudioDecodeException"/>.
/// </summary>
public static class OggDecoder
{
    /// <summary>Most decoded values per byte of file. Vorbis at its lowest bit rates stays well below this.</summary>
    public const int MaxValuesPerByte = 256;

    private const int ChunkFrames = 4096;

    public static AudioClip Decode(byte[] ogg, string name = "")
    {
        string prefix = Prefix(ogg, name);
        try
        {
            using var reader = Open(ogg, prefix);
            int channels = reader.Channels;
            long cap = (long)ogg.Length * MaxValuesPerByte;
            var collected = new List<float[]>();
            var buffer = new float[ChunkFrames * channels];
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
            return AudioClip.Create(name, frames, channels, reader.SampleRate, samples);
        }
        catch (Exception ex) when (ex is not AudioDecodeException and not OutOfMemoryException)
        {
            throw NotDecoding(prefix, ex);
        }
    }

    /// <summary>
    /// Reads the header and the stream's length (from its last page) now, and returns the clip while a background
    /// thread decodes its samples into it (<see cref="AudioClip.CreateFilling"/>). The stream's damage found then is
    /// logged, and the samples past it stay silent.
    /// </summary>
    public static AudioClip DecodeInBackground(byte[] ogg, string name = "")
    {
        string prefix = Prefix(ogg, name);
        VorbisReader? opened = null;
        AudioClip clip;
        try
        {
            opened = Open(ogg, prefix);
            var reader = opened;
            long frames = reader.TotalSamples, cap = (long)ogg.Length * MaxValuesPerByte;
            if (frames < 0) throw new AudioDecodeException($"{prefix}the stream gives no length");
            if (frames * reader.Channels > Math.Min(cap, Array.MaxLength))
                throw new AudioDecodeException($"{prefix}the stream claims {frames} samples a channel for {ogg.Length} bytes");
            clip = AudioClip.CreateFilling(name, (int)frames, reader.Channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            opened?.Dispose();
            throw ex as AudioDecodeException ?? NotDecoding(prefix, ex);
        }
        new Thread(() => Fill(opened, clip, prefix)) { IsBackground = true, Name = "ogg decoding" }.Start();
        return clip;
    }

    private static void Fill(VorbisReader reader, AudioClip clip, string prefix)
    {
        var into = clip.Buffer;
        int at = 0, channels = clip.Channels;
        try
        {
            int n;
            while (at < into.Length && (n = reader.ReadSamples(into, at, Math.Min(ChunkFrames * channels, into.Length - at))) > 0)
            {
                at += n;
                clip.Filled(at / channels);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Warning($"{NotDecoding(prefix, ex).Message}: it plays silent after {at / channels} of {clip.Samples} samples");
        }
        finally
        {
            reader.Dispose();
            clip.EndFilling();
        }
    }

    private static string Prefix(byte[] ogg, string name)
    {
        ArgumentNullException.ThrowIfNull(ogg);
        string prefix = name.Length > 0 ? name + ": " : "";
        if (ogg.Length < 4 || ogg[0] != 'O' || ogg[1] != 'g' || ogg[2] != 'g' || ogg[3] != 'S')
            throw new AudioDecodeException(prefix + "not an Ogg file (no OggS page)");
        return prefix;
    }

    private static VorbisReader Open(byte[] ogg, string prefix)
    {
        var reader = new VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels >= 1 && channels <= WavDecoder.MaxChannels && rate > 0) return reader;
        reader.Dispose();
        throw new AudioDecodeException($"{prefix}{channels} channels at {rate} Hz");
    }

    // NVorbis reports bad streams with several exception types; to callers they are all one failure.
    private static AudioDecodeException NotDecoding(string prefix, Exception ex) =>
        new($"{prefix}the Ogg Vorbis stream does not decode ({ex.Message})", ex);
}
