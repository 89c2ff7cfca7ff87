namespace Tilehall.Engine.Assets;

/// <summary>An 8-bit-per-channel RGBA colour, as pixels and vertex colours are stored.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>0xRRGGBBAA, the packing draw commands use.</summary>
    public uint Packed => (uint)R << 24 | (uint)G << 16 | (uint)B << 8 | A;

    public static Color32 FromPacked(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
