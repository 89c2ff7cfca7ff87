using System.Buffers.Binary;

namespace Tilehall.Server.Rooms;

/// <summary>Reads what the server must know of a voice clip before passing it on: that it is base64 of a
/// PCM WAV file, its length in bytes and in time. The sender's word on the length is not taken.</summary>
internal static class VoiceClip
{
    private const int HeaderSize = 44;

    public enum Verdict
    {
        Ok,
        Bad,
        TooLong,
    }

    public static Verdict Check(string? base64, MahjongRoomOptions options, out int milliseconds)
    {
        milliseconds = 0;
        if (base64 is null) return Verdict.Bad;
        // The decoded size is known before decoding: refuse an oversized clip without allocating for it.
        if (base64.Length / 4 * 3 - 2 > options.VoiceMaxBytes) return Verdict.TooLong;
        var bytes = new byte[base64.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(base64, bytes, out int length)) return Verdict.Bad;
        if (length > options.VoiceMaxBytes) return Verdict.TooLong;
        var wav = bytes.AsSpan(0, length);
        if (wav.Length < HeaderSize || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..16].SequenceEqual("WAVEfmt "u8)
            || BinaryPrimitives.ReadUInt16LittleEndian(wav[20..]) != 1 || BinaryPrimitives.ReadUInt16LittleEndian(wav[34..]) != 16
            || !wav[36..40].SequenceEqual("data"u8))
            return Verdict.Bad;
        uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(wav[28..]);
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(wav[40..]);
        if (byteRate == 0 || data > wav.Length - HeaderSize) return Verdict.Bad;
        double ms = data * 1000.0 / byteRate;
        if (ms > options.VoiceMaxDuration.TotalMilliseconds) return Verdict.TooLong;
        milliseconds = (int)Math.Round(ms);
        return Verdict.Ok;
    }
}
