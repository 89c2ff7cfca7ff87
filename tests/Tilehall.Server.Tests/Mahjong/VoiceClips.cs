using Tessera.Voice;

namespace Tilehall.Server.Tests.Mahjong;

/// <summary>Voice clips in the layout the server checks, with packets of filler behind a sound table-of-contents
/// byte: the server never decodes them, so they need not be real speech.</summary>
internal static class VoiceClips
{
    public const int Rate = 16_000, FrameSamples = 320;

    /// <summary>A mono 16 kHz clip of exactly <paramref name="samples"/> samples in 20 ms frames.</summary>
    public static byte[] OfSamples(int samples, int packetBytes = 40)
    {
        int frames = (samples + FrameSamples - 1) / FrameSamples;
        var builder = new OpusVoiceClipBuilder(1, Rate, FrameSamples, 0, frames);
        for (int f = 0; f < frames; f++)
        {
            builder.NextPacket[..packetBytes].Fill(0x5A);
            builder.NextPacket[0] = 9 << 3;   // SILK wide band, one 20 ms frame
            builder.Commit(packetBytes);
        }
        return builder.ToArray(samples);
    }

    public static string Base64(double seconds, int packetBytes = 40, int missing = 0) =>
        Convert.ToBase64String(OfSamples((int)Math.Round(seconds * Rate), packetBytes)[..^missing]);
}
