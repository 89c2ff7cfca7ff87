using System.Buffers.Binary;

namespace Tessera.Voice;

/// <summary>What a voice clip's header says, once <see cref="OpusVoiceClip.TryRead"/> has checked it against the body.
/// <see cref="Samples"/> is the clip's length per channel after the first <see cref="PreSkip"/> decoded samples are
/// dropped (the encoder's look-ahead).</summary>
public readonly record struct OpusVoiceHeader(int Channels, int SampleRate, int FrameSamples, int PreSkip, int Frames, int Samples)
{
    /// <summary>The clip's length in milliseconds, rounded.</summary>
    public int Milliseconds => (int)Math.Round(Samples * 1000.0 / SampleRate);
}

/// <summary>
/// The container voice messages travel in: Opus packets behind a small header. Layout (little-endian):
/// <code>| "THVC" | version 1 (8) | channels 1–2 (8) | sample rate (32) | samples per frame (16) | pre-skip (16)
/// | frames (32) | samples (32) | frames × ( packet length 1–1275 (16) | Opus packet … ) |</code>
/// The rate is one Opus decodes at (8, 12, 16, 24 or 48 kHz); a frame lasts 2.5, 5, 10, 20, 40, 60, 80, 100 or
/// 120 ms, and every packet's table-of-contents byte must say exactly that; pre-skip is at most 80 ms. The frames
/// cover pre-skip + samples and not a frame more, and the last packet ends the clip. Reading checks all of this
/// without decoding any audio, so a receiver can trust the length before it passes a clip on.
/// </summary>
public static class OpusVoiceClip
{
    public const int HeaderSize = 22;
    public const int MaxPacketSize = 1275;
    public const byte Version = 1;
    /// <summary>Bytes before each packet: its length.</summary>
    public const int LengthPrefix = 2;

    public static ReadOnlySpan<byte> Magic => "THVC"u8;

    /// <summary>Checks a whole clip; on success <paramref name="header"/> describes it, otherwise
    /// <paramref name="fault"/> says what is wrong.</summary>
    public static bool TryRead(ReadOnlySpan<byte> clip, out OpusVoiceHeader header, out string fault)
    {
        header = default;
        if (!TryReadHeader(clip, out var h, out fault)) return false;
        var packets = new PacketReader(clip);
        int unitsPerFrame = Units(h.FrameSamples, h.SampleRate);
        for (int i = 0; i < h.Frames; i++)
        {
            if (!packets.TryNext(out var packet, out fault)) return false;
            if (!TryCheckToc(packet, h.Channels, unitsPerFrame, out fault)) return false;
        }
        if (!packets.AtEnd)
        {
            fault = "bytes after the last packet";
            return false;
        }
        header = h;
        return true;
    }

    /// <summary>The packets of a clip <see cref="TryRead"/> accepted, in order.</summary>
    public static PacketReader Packets(ReadOnlySpan<byte> clip) => new(clip);

    private static bool TryReadHeader(ReadOnlySpan<byte> clip, out OpusVoiceHeader header, out string fault)
    {
        header = default;
        fault = "";
        if (clip.Length < HeaderSize) fault = "shorter than its header";
        else if (!clip[..4].SequenceEqual(Magic)) fault = "not a voice clip";
        else if (clip[4] != Version) fault = $"version {clip[4]}, not {Version}";
        if (fault.Length > 0) return false;

        int channels = clip[5];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(clip[6..]);
        int frameSamples = BinaryPrimitives.ReadUInt16LittleEndian(clip[10..]);
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(clip[12..]);
        uint frames = BinaryPrimitives.ReadUInt32LittleEndian(clip[14..]);
        uint samples = BinaryPrimitives.ReadUInt32LittleEndian(clip[18..]);
        long covered = (long)frames * frameSamples, needed = (long)preSkip + samples;
        if (channels is not (1 or 2)) fault = $"{channels} channels";
        else if (rate is not (8000 or 12000 or 16000 or 24000 or 48000)) fault = $"a rate of {rate} Hz";
        else if (Units(frameSamples, (int)rate) is not (1 or 2 or 4 or 8 or 16 or 24 or 32 or 40 or 48))
            fault = $"{frameSamples} samples per frame at {rate} Hz";
        else if (preSkip > rate * 2 / 25) fault = $"a pre-skip of {preSkip} samples";
        else if (frames == 0 || samples == 0) fault = "no audio";
        // Each packet takes at least its length and one byte: a frame count the body cannot hold is refused
        // before anything walks it.
        else if (frames > (clip.Length - HeaderSize) / (LengthPrefix + 1)) fault = $"{frames} frames in {clip.Length} bytes";
        else if (covered < needed || covered - frameSamples >= needed)
            fault = $"{frames} frames of {frameSamples} for {samples} samples after a pre-skip of {preSkip}";
        if (fault.Length > 0) return false;
        header = new OpusVoiceHeader(channels, (int)rate, frameSamples, preSkip, (int)frames, (int)samples);
        return true;
    }

    // Durations in 2.5 ms steps, the smallest Opus frame; 0 when the frame is not a whole number of steps.
    private static int Units(int frameSamples, int rate) => frameSamples * 400 % rate == 0 ? frameSamples * 400 / rate : 0;

    // The table-of-contents byte: | configuration (5) | stereo (1) | frame-count code (2) |; the configuration fixes
    // the duration of each frame, the code how many frames the packet holds (code 3: the next byte's low six bits).
    private static bool TryCheckToc(ReadOnlySpan<byte> packet, int channels, int unitsPerFrame, out string fault)
    {
        fault = "";
        int toc = packet[0], config = toc >> 3;
        int units = config switch
        {
            < 12 => (config & 3) switch { 0 => 4, 1 => 8, 2 => 16, _ => 24 },   // SILK: 10, 20, 40, 60 ms
            < 16 => (config & 1) == 0 ? 4 : 8,                                   // hybrid: 10, 20 ms
            _ => 1 << (config & 3),                                              // CELT: 2.5, 5, 10, 20 ms
        };
        int count = (toc & 3) switch
        {
            0 => 1,
            1 or 2 => 2,
            _ => packet.Length < 2 ? 0 : packet[1] & 0x3F,
        };
        if (channels == 1 && (toc & 4) != 0) fault = "a stereo packet in a mono clip";
        else if (count == 0) fault = "a packet without frames";
        else if (units * count != unitsPerFrame)
            fault = $"a packet of {units * count * 2.5} ms where frames last {unitsPerFrame * 2.5} ms";
        return fault.Length == 0;
    }

    /// <summary>Walks the length-prefixed packets after the header.</summary>
    public ref struct PacketReader
    {
        private readonly ReadOnlySpan<byte> _clip;
        private int _at;

        internal PacketReader(ReadOnlySpan<byte> clip)
        {
            _clip = clip;
            _at = HeaderSize;
        }

        public readonly bool AtEnd => _at == _clip.Length;

        public bool TryNext(out ReadOnlySpan<byte> packet, out string fault)
        {
            packet = default;
            fault = "";
            if (_clip.Length - _at < LengthPrefix)
            {
                fault = "a packet length past the end";
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16LittleEndian(_clip[_at..]);
            if (length is 0 or > MaxPacketSize) fault = $"a packet of {length} bytes";
            else if (length > _clip.Length - _at - LengthPrefix) fault = "a packet past the end";
            if (fault.Length > 0) return false;
            packet = _clip.Slice(_at + LengthPrefix, length);
            _at += LengthPrefix + length;
            return true;
        }
    }
}
