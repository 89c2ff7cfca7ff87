/*
 * Checks the verdict and length that VoiceClip.Check gives for clips at, just over and well under
 * the caps, and for malformed input.
 */
using System.Text;
using Tilehall.Server.Rooms;

namespace Tilehall.Server.Tests.Mahjong;

public sealed class VoiceClipTests
{
    /// <summary>
    /// Fifteen seconds of 40-byte packets come to 750 × 40 = 30,000 bytes, well under the byte cap,
    /// so only time decides.
    /// </summary>
    private static readonly MahjongRoomOptions Caps = new() { VoiceMaxDuration = TimeSpan.FromSeconds(15), VoiceMaxBytes = 48_000 };

    public static TheoryData<string, string?, string, int> Clips()
    {
        // 240,000 samples. The 160-sample clip fills half a frame and must still count as 10 ms,
        // not 20.
        int cap = 15 * VoiceClips.Rate;
        return new()
        {
            { "exactly the time cap", Convert.ToBase64String(VoiceClips.OfSamples(cap)), "Ok", 15_000 },
            { "one sample over it", Convert.ToBase64String(VoiceClips.OfSamples(cap + 1)), "TooLong", 0 },
            { "a short clip", Convert.ToBase64String(VoiceClips.OfSamples(160)), "Ok", 10 },
            { "no clip", null, "Bad", 0 },
            { "not base64", "%%%%", "Bad", 0 },
            { "the old WAV form", Convert.ToBase64String(Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt " + new string('\0', 40))), "Bad", 0 },
            { "cut short", VoiceClips.Base64(1, missing: 1), "Bad", 0 },
        };
    }

    [Theory, MemberData(nameof(Clips))]
    public void AClip_IsJudgedByItsPackets(string what, string? clip, string verdict, int milliseconds)
    {
        var got = VoiceClip.Check(clip, Caps, out int ms);
        // The row's description is on both sides only to name the failing case.
        Assert.Equal((what, verdict, milliseconds), (what, got.ToString(), ms));
    }

    [Theory]
    [InlineData(0, "Ok")]
    [InlineData(1, "TooLong")]
    public void TheByteCap_HoldsToTheByte(int over, string verdict)
    {
        var clip = VoiceClips.OfSamples(VoiceClips.Rate * 2);
        // The cap equals the clip's length, or is one byte less.
        var caps = new MahjongRoomOptions { VoiceMaxBytes = clip.Length - over };

        Assert.Equal(verdict, VoiceClip.Check(Convert.ToBase64String(clip), caps, out _).ToString());
    }
}
