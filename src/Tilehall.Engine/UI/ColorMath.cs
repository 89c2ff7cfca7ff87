using System.Runtime.CompilerServices;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.UI;

/// <summary>8-bit colour arithmetic for tints and blends.</summary>
public static class ColorMath
{
    /// <summary>Channel by channel a + (b − a) × t, with t limited to 0…1.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));

        static byte Mix(byte x, byte y, float t) => (byte)(x + (y - x) * t);
    }

    /// <summary>Channel-wise product, as a tint multiplies a vertex colour.</summary>
    // Inlined: a call inside the UI pass's vertex loop makes the loop keep its floats on the stack.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>Each channel times <paramref name="factor"/>, limited to 255.</summary>
    public static Color32 Scale(Color32 c, float factor) =>
        new(Clamp(c.R * factor), Clamp(c.G * factor), Clamp(c.B * factor), Clamp(c.A * factor));

    private static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
