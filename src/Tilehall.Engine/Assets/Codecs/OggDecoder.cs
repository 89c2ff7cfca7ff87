using System.Buffers.Binary;
using NVorbis;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;

namespace Tilehall.Engine.Assets.Codecs;

/// <summary>
/// Decodes Ogg Vorbis files into audio clips through the managed NVorbis decoder: the whole stream at once
/// (<see cref="Decode"/>), or the clip's shape at once and its samples on a thread of their own
/// (<see cref="DecodeInBackground"/>, what a loaded asset gets: a tune of a minute or two takes a tenth of a second or
/// more to decode, which a game starting its music would otherwise wait for). The background clip is as long as the
/// stream's last granule position says; the whole decode may give a few samples more (64 on the game's tune). Decoded samples are capped relative to the file's size, so a damaged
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
    /// Reads the clip's shape from the file now (channels and rate from the identification header, the length from the
    /// last page) and returns the clip while a background thread decodes its samples into it
    /// (<see cref="AudioClip.CreateFilling"/>): opening the decoder alone, with its setup header and its first use in the
    /// process, took some 4 ms of the first frame. Damage the decoding finds is logged, and the samples past it stay silent.
    /// </summary>
    public static AudioClip DecodeInBackground(byte[] ogg, string name = "")
    {
        string prefix = Prefix(ogg, name);
        var (channels, rate) = IdentificationHeader(ogg, prefix);
        long frames = LastGranule(ogg), cap = (long)ogg.Length * MaxValuesPerByte;
        if (frames <= 0) throw new AudioDecodeException($"{prefix}the stream gives no length");
        if (frames * channels > Math.Min(cap, Array.MaxLength))
            throw new AudioDecodeException($"{prefix}the stream claims {frames} samples a channel for {ogg.Length} bytes");
        var clip = AudioClip.CreateFilling(name, (int)frames, channels, rate);
        new Thread(() => Fill(ogg, clip, prefix)) { IsBackground = true, Name = "ogg decoding" }.Start();
        return clip;
    }

    private static void Fill(byte[] ogg, AudioClip clip, string prefix)
    {
        var into = clip.Buffer;
        int at = 0, channels = clip.Channels;
        try
        {
            using var reader = Open(ogg, prefix);
            if (reader.Channels != channels || reader.SampleRate != clip.Frequency)
                throw new AudioDecodeException($"{prefix}the decoder reads {reader.Channels} channels at {reader.SampleRate} Hz where the header says {channels} at {clip.Frequency}");
            int n;
            while (at < into.Length && (n = reader.ReadSamples(into, at, Math.Min(ChunkFrames * channels, into.Length - at))) > 0)
            {
                at += n;
                clip.Filled(at / channels);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            string why = ex is AudioDecodeException ? ex.Message : NotDecoding(prefix, ex).Message;
            EngineLog.Warning($"{why}: it plays silent after {at / channels} of {clip.Samples} samples");
        }
        finally
        {
            clip.EndFilling();
        }
    }

    /// <summary>Channels and rate from the Vorbis identification header, the one packet of the first page.</summary>
    private static (int Channels, int Rate) IdentificationHeader(byte[] ogg, string prefix)
    {
        const int HeaderLength = 27, PacketLength = 30;
        int at = ogg.Length > HeaderLength ? HeaderLength + ogg[HeaderLength - 1] : int.MaxValue;
        if (at > ogg.Length - PacketLength || ogg[at] != 1 || !ogg.AsSpan(at + 1, 6).SequenceEqual("vorbis"u8))
            throw new AudioDecodeException(prefix + "no Vorbis identification header on the first page");
        int channels = ogg[at + 11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(at + 12));
        if (channels < 1 || channels > WavDecoder.MaxChannels || rate == 0 || rate > int.MaxValue)
            throw new AudioDecodeException($"{prefix}{channels} channels at {rate} Hz");
        return (channels, (int)rate);
    }

    /// <summary>
    /// The granule position of the last page of the file's first stream: for Vorbis, the samples a channel the stream
    /// holds. Found from the end of the file, where NVorbis's own count walks every page (some 3 ms for a tune of a
    /// minute and a half); -1 without one.
    /// </summary>
    private static long LastGranule(byte[] ogg)
    {
        const int HeaderLength = 27;
        if (ogg.Length < HeaderLength) return -1;
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(14));
        for (int at = ogg.Length - HeaderLength; at >= 0; at--)
        {
            if (ogg[at] != 'O' || ogg[at + 1] != 'g' || ogg[at + 2] != 'g' || ogg[at + 3] != 'S' || ogg[at + 4] != 0) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(at + 14)) != serial) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(at + 6));
            if (granule >= 0) return granule;      // -1 marks a page on which no packet ends
        }
        return -1;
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
