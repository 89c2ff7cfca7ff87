/*
 * Checks that OpusVoiceClip.TryRead accepts well-formed voice clips and refuses damaged ones with
 * a fitting fault text. Clip builds a good clip through OpusVoiceClipBuilder, and With changes
 * single bytes in a copy, so most rows differ from a valid clip in one respect. TryRead reports
 * failure by returning false with a default header and a message. Packets hold filler after their
 * first bytes, because what is under test is the container and the packet durations, not decoded
 * sound.
 */
using System.Buffers.Binary;
using Tessera.Voice;

namespace Tilehall.Protocol.Tests;

public sealed class OpusVoiceClipTests
{
    /// <summary>
    /// The top five bits choose mode, bandwidth and duration, bit 2 marks stereo, and the low two
    /// bits say how the packet is divided into frames. Other rows change one of these parts by
    /// OR-ing in bits.
    /// </summary>
    private const byte WideBand20Ms = 9 << 3;   // SILK, wide band, 20 ms, one frame

    /// <summary>A well-formed mono 16 kHz clip of 20 ms frames whose packets are a table-of-contents byte and filler.</summary>
    internal static byte[] Clip(int frames = 10, int preSkip = 104, int? samples = null, byte toc = WideBand20Ms, int packetBytes = 5)
    {
        // 320 samples at 16,000 Hz are the 20 ms that each packet has to last.
        var builder = new OpusVoiceClipBuilder(1, 16_000, 320, preSkip, frames);
        for (int f = 0; f < frames; f++)
        {
            // The filler goes in first because it also covers byte 0, which the table-of-contents
            // byte then replaces. Commit closes the packet at the given length, so both writes
            // must come before it.
            builder.NextPacket[..packetBytes].Fill((byte)f);
            builder.NextPacket[0] = toc;
            builder.Commit(packetBytes);
        }
        // The pre-skip is taken off the samples the frames hold: 10 × 320 − 104 = 3096.
        return builder.ToArray(samples ?? frames * 320 - preSkip);
    }

    /// <summary>
    /// The rows share one good clip, so the change is made on a clone. Editing in place would carry
    /// one row's damage into the next.
    /// </summary>
    private static byte[] With(byte[] clip, Action<byte[]> change)
    {
        var copy = (byte[])clip.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// Header numbers and packet lengths are little-endian. The offsets passed in are fixed
    /// positions in the header, so they have to move with any change to its layout.
    /// </summary>
    private static void U16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)v);
    private static void U32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);

    [Fact]
    public void AWellFormedClip_IsRead_WithItsLength()
    {
        Assert.True(OpusVoiceClip.TryRead(Clip(frames: 10, preSkip: 104), out var header, out string fault), fault);
        Assert.Equal(new OpusVoiceHeader(1, 16_000, 320, 104, 10, 3096), header);
        // 3096 samples at 16 per millisecond are 193.5 ms, which is reported rounded up to 194.
        Assert.Equal(194, header.Milliseconds);
    }

    /// <summary>
    /// The frame count must be exactly what samples plus pre-skip need. 3097 + 104 = 3201 is one
    /// sample more than ten frames hold, and 2776 + 104 = 2880 fills only nine. A default packet
    /// takes seven bytes, two of length and five of data, so cutting six from the end leaves half a
    /// length field.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed()
    {
        var good = Clip();
        return new()
        {
            { "empty", [], "shorter than its header" },
            { "header cut", good[..(OpusVoiceClip.HeaderSize - 1)], "shorter than its header" },
            { "bad magic", With(good, b => b[0] = (byte)'R'), "not a voice clip" },
            { "newer version", With(good, b => b[4] = 2), "version 2" },
            { "no channels", With(good, b => b[5] = 0), "0 channels" },
            { "a rate Opus lacks", With(good, b => U32(b, 6, 44_100)), "a rate of 44100 Hz" },
            { "a frame of 21 ms", With(good, b => U16(b, 10, 336)), "336 samples per frame" },
            { "pre-skip over 80 ms", With(good, b => U16(b, 12, 1281)), "a pre-skip of 1281" },
            { "no frames", Clip(frames: 0, samples: 1), "no audio" },
            { "no samples", With(good, b => U32(b, 18, 0)), "no audio" },
            { "frame count beyond the body", With(good, b => U32(b, 14, uint.MaxValue)), "frames in" },
            { "more samples than the frames hold", With(good, b => U32(b, 18, 10 * 320 - 103)), "10 frames of 320" },
            { "a frame more than the samples need", With(good, b => U32(b, 18, 9 * 320 - 104)), "10 frames of 320" },
            { "a frame more than came", With(good, b => { U32(b, 14, 11); U32(b, 18, 11 * 320 - 104); }), "a packet length past the end" },
            { "last packet cut", good[..^1], "a packet past the end" },
            { "length cut", good[..^6], "a packet length past the end" },
            { "bytes after the last packet", [.. good, 0], "bytes after the last packet" },
            { "an empty packet", With(good, b => U16(b, OpusVoiceClip.HeaderSize, 0)), "a packet of 0 bytes" },
            { "a packet longer than Opus allows", With(good, b => U16(b, OpusVoiceClip.HeaderSize, 1276)), "a packet of 1276 bytes" },
            { "a packet longer than the body", With(good, b => U16(b, OpusVoiceClip.HeaderSize, 1000)), "a packet past the end" },
            { "a 10 ms packet in 20 ms frames", Clip(toc: 8 << 3), "a packet of 10 ms" },
            { "two 20 ms frames in one", Clip(toc: WideBand20Ms | 1), "a packet of 40 ms" },
            { "a stereo packet in a mono clip", Clip(toc: WideBand20Ms | 4), "stereo packet" },
            { "code 3 without its count", Clip(toc: WideBand20Ms | 3, packetBytes: 1), "without frames" },
            { "code 3 with no frames", With(Clip(toc: WideBand20Ms | 3), b => b[OpusVoiceClip.HeaderSize + 3] = 0x80), "without frames" },
        };
    }

    [Theory, MemberData(nameof(Malformed))]
    public void AMalformedClip_IsRefused_WithItsFault(string what, byte[] clip, string fault)
    {
        Assert.False(OpusVoiceClip.TryRead(clip, out var header, out string said), what);
        Assert.Contains(fault, said);
        // A refused clip must not leave a partly filled header behind, even when the fault lies in
        // the last packet.
        Assert.Equal(default, header);
    }

    [Theory]
    [InlineData(WideBand20Ms | 3, 1)]         // code 3, one 20 ms frame
    [InlineData((16 << 3) | 3, 8)]            // CELT narrow band 2.5 ms × 8
    [InlineData((22 << 3) | 2, 0)]            // CELT wide band 10 ms × 2, code 2
    [InlineData(15 << 3, 0)]                  // hybrid full band 20 ms
    public void PacketsThatLastOneFrame_AreTaken_WhateverModeTheyAreIn(int toc, int count)
    {
        var clip = Clip(toc: (byte)toc);
        // Code 3 packets state their number of frames in the byte after the table of contents.
        // From the start of a packet that is offset 3, past two length bytes, and packets lie
        // seven bytes apart. Eight frames of 2.5 ms then make the required 20 ms.
        if ((toc & 3) == 3)
            for (int f = 0, at = OpusVoiceClip.HeaderSize; f < 10; f++, at += 7) clip[at + 3] = (byte)count;
        Assert.True(OpusVoiceClip.TryRead(clip, out _, out string fault), fault);
    }
}
