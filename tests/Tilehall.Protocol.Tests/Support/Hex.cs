namespace Tilehall.Tests.Wire;

/// <summary>Bytes written as spaced hex, as in our protocol notes ("04 00 00 06 01").</summary>
internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) => string.Join(" ", bytes.ToArray().Select(b => b.ToString("X2")));
}
