using Tessera.Voice;

namespace Tilehall.Server.Rooms;

/// <summary>Reads what the server must know of a voice clip before passing it on: that it is base64 of an Opus
/// voice clip whose every packet lies inside it, its length in bytes and in time. No audio is decoded, and the
/// sender's word on the length is only taken as far as the packets bear it out.</summary>
internal static class VoiceClip
{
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
        if (!OpusVoiceClip.TryRead(bytes.AsSpan(0, length), out var clip, out _)) return Verdict.Bad;
        // In whole samples, so the cap holds to the sample: samples / rate ≤ cap.
        if ((long)clip.Samples * 1000 > (long)options.VoiceMaxDuration.TotalMilliseconds * clip.SampleRate) return Verdict.TooLong;
        milliseconds = clip.Milliseconds;
        return Verdict.Ok;
    }
}
