using System.Text;

/// <summary>Script-visible helpers: byte-order marks, UTF-8 bytes and the root-singleton lookup.</summary>
public static partial class Common
{
    private static bool StartsWithBom(byte[] buffer) =>
        buffer.Length > 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF;

    /// <summary>Strips a UTF-8 byte-order mark; a buffer of three bytes or fewer is returned as it is.</summary>
    public static byte[]? RemoveBOMRetByte(byte[]? buffer)
    {
        if (buffer is null || !StartsWithBom(buffer)) return buffer;
        return buffer.AsSpan(3).ToArray();
    }

    public static string? RemoveBOMRetString(byte[]? buffer)
    {
        if (buffer is null) return null;
        return StartsWithBom(buffer) ? Encoding.UTF8.GetString(buffer, 3, buffer.Length - 3) : Encoding.UTF8.GetString(buffer);
    }

    public static byte[] GetBytesUTF8(string str) => Encoding.UTF8.GetBytes(str);
}
