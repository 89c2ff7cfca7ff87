namespace Tilehall.Engine.UI;

/// <summary>Character classes that line breaking and fixed-width measuring need.</summary>
public static class TextBreaks
{
    /// <summary>
    /// East Asian wide characters (CJK ideographs, kana, hangul, full-width forms): set one em wide, and a line
    /// may break before or after any of them.
    /// </summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
           or >= 0x2E80 and <= 0x303E
           or >= 0x3041 and <= 0x33FF
           or >= 0x3400 and <= 0x4DBF
           or >= 0x4E00 and <= 0x9FFF
           or >= 0xA000 and <= 0xA4CF
           or >= 0xAC00 and <= 0xD7A3
           or >= 0xF900 and <= 0xFAFF
           or >= 0xFE30 and <= 0xFE4F
           or >= 0xFF00 and <= 0xFF60
           or >= 0xFFE0 and <= 0xFFE6
           or >= 0x20000 and <= 0x3FFFD;

    /// <summary>Blank characters a line may break at (and that vanish at the end of a wrapped line).</summary>
    public static bool IsBreakingSpace(int cp) => cp is ' ' or '\t' or 0x3000;
}
