using System.Buffers.Binary;
using System.Text;

/// <summary>
/// The framing of enciphered script files: the plain bytes zero-padded to whole words, then one word
/// with the plain length, all enciphered with XXTEA. An empty text is stored as an empty file.
/// </summary>
internal static class ScriptCipher
{
    /// <summary>The 16-byte key: the key text's UTF-8 bytes, zero-filled or cut to 16.</summary>
    public static uint[] KeyWords(string key)
    {
        Span<byte> raw = stackalloc byte[16];
        raw.Clear();
        byte[] bytes = Encoding.UTF8.GetBytes(key);
        bytes.AsSpan(0, Math.Min(16, bytes.Length)).CopyTo(raw);
        var words = new uint[4];
        for (int i = 0; i < 4; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(raw[(i * 4)..]);
        return words;
    }

    public static byte[] Encipher(byte[] plain, string key)
    {
        if (plain.Length == 0) return plain;
        int n = (plain.Length + 3) / 4 + 1;
        var words = new uint[n];
        ReadWords(plain, words);
        words[n - 1] = (uint)plain.Length;
        Xxtea.Encipher(words, KeyWords(key));
        return WriteWords(words, n * 4);
    }

    /// <summary>Null when the bytes were not enciphered with this key (the length word is out of range).</summary>
    public static byte[]? Decipher(byte[] data, string key)
    {
        if (data.Length == 0) return data;
        int n = (data.Length + 3) / 4;
        var words = new uint[n];
        ReadWords(data, words);
        Xxtea.Decipher(words, KeyWords(key));
        long m = (int)words[n - 1];
        if (m < 4L * n - 7 || m > 4L * n - 4 || m < 0) return null;
        return WriteWords(words, (int)m);
    }

    private static void ReadWords(byte[] bytes, uint[] words)
    {
        int whole = bytes.Length / 4;
        for (int i = 0; i < whole; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        int rest = bytes.Length - whole * 4;
        if (rest == 0) return;
        Span<byte> last = stackalloc byte[4];
        last.Clear();
        bytes.AsSpan(whole * 4, rest).CopyTo(last);
        words[whole] = BinaryPrimitives.ReadUInt32LittleEndian(last);
    }

    private static byte[] WriteWords(uint[] words, int length)
    {
        var all = new byte[words.Length * 4];
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(i * 4), words[i]);
        return length == all.Length ? all : all.AsSpan(0, length).ToArray();
    }
}
