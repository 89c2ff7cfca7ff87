using System.Security.Cryptography;

namespace Tilehall.Server.Rooms;

/// <summary>Room codes people read out to each other, and seat tokens nobody can guess.</summary>
internal static class RoomCodes
{
    public const int Length = 6;

    // No 0/O and 1/I: a code read aloud or off a screen is typed right.
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static string NewCode() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>The code in its canonical (upper) case; null when it is not one.</summary>
    public static string? Parse(string? text)
    {
        if (text is not { Length: Length }) return null;
        var upper = text.ToUpperInvariant();
        return upper.All(Alphabet.Contains) ? upper : null;
    }

    /// <summary>128 random bits as 32 hex digits.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
