using System.Globalization;

namespace Tilehall.Engine.Scripting;

/// <summary>Number and byte conversions for scripts, always in the invariant culture. Malformed input raises an error.</summary>
public static class Convert
{
    public static int ToInt32(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static long ToInt64(string text) => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static double ToDouble(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Reads digits in base 2, 8, 10 or 16.</summary>
    public static long ToInt64(string text, int fromBase) => System.Convert.ToInt64(text, fromBase);

    /// <summary>Writes a number in base 2, 8, 10 or 16 (two's complement for negative numbers outside base 10).</summary>
    public static string ToString(long value, int toBase) => System.Convert.ToString(value, toBase);

    public static string ToBase64String(byte[] bytes) => System.Convert.ToBase64String(bytes);
    public static byte[] FromBase64String(string text) => System.Convert.FromBase64String(text);
    public static string ToHexString(byte[] bytes) => System.Convert.ToHexStringLower(bytes);
    public static byte[] FromHexString(string text) => System.Convert.FromHexString(text);
}
