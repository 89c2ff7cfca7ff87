using System.Buffers.Binary;

namespace Tessera.Voice;

/// <summary>Builds a clip in the layout <see cref="OpusVoiceClip"/> reads: the encoder writes each packet
/// straight into <see cref="NextPacket"/> and commits its length.</summary>
public sealed class OpusVoiceClipBuilder
{
    private readonly byte[] _buffer;
    private readonly int _channels, _sampleRate, _frameSamples, _preSkip;
    private int _at = OpusVoiceClip.HeaderSize, _frames;

    /// <param name="maxFrames">How many packets the clip will hold at most (room is set aside for them).</param>
    public OpusVoiceClipBuilder(int channels, int sampleRate, int frameSamples, int preSkip, int maxFrames)
    {
        (_channels, _sampleRate, _frameSamples, _preSkip) = (channels, sampleRate, frameSamples, preSkip);
        _buffer = new byte[OpusVoiceClip.HeaderSize + checked(maxFrames * (OpusVoiceClip.LengthPrefix + OpusVoiceClip.MaxPacketSize))];
    }

    /// <summary>Room for the next packet, <see cref="OpusVoiceClip.MaxPacketSize"/> bytes.</summary>
    public Span<byte> NextPacket => _buffer.AsSpan(_at + OpusVoiceClip.LengthPrefix, OpusVoiceClip.MaxPacketSize);

    public void Commit(int length)
    {
        if (length is < 1 or > OpusVoiceClip.MaxPacketSize) throw new ArgumentOutOfRangeException(nameof(length), length, "an Opus packet holds 1 to 1275 bytes");
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_at), (ushort)length);
        _at += OpusVoiceClip.LengthPrefix + length;
        _frames++;
    }

    /// <summary>The clip, <paramref name="samples"/> long per channel after the pre-skip.</summary>
    public byte[] ToArray(int samples)
    {
        var header = _buffer.AsSpan(0, OpusVoiceClip.HeaderSize);
        OpusVoiceClip.Magic.CopyTo(header);
        header[4] = OpusVoiceClip.Version;
        header[5] = (byte)_channels;
        BinaryPrimitives.WriteUInt32LittleEndian(header[6..], (uint)_sampleRate);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], (ushort)_frameSamples);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], (ushort)_preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(header[14..], (uint)_frames);
        BinaryPrimitives.WriteUInt32LittleEndian(header[18..], (uint)samples);
        return _buffer.AsSpan(0, _at).ToArray();
    }
}
