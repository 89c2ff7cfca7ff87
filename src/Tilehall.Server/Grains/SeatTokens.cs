using Tilehall.Server.Rooms;

namespace Tilehall.Server.Grains;

/// <summary>A seat token is its room's key, a dot, and 128 random bits: the key finds the grain, the bits are
/// the secret the grain checks.</summary>
internal static class SeatTokens
{
    public static string Make(string roomKey) => roomKey + "." + RoomCodes.NewToken();

    /// <summary>The room key of a token; null when the text is no token.</summary>
    public static string? RoomOf(string? token)
    {
        int dot = token?.LastIndexOf('.') ?? -1;
        return dot > 0 && token!.Length - dot - 1 == 32 ? token[..dot] : null;
    }
}
