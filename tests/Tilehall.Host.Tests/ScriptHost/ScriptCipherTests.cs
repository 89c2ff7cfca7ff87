/*
 * Checks ScriptCipher, which packs a script into little-endian 32-bit words, adds its byte length
 * as a last word and enciphers the whole with XXTEA. Decipher returns null, rather than throwing,
 * when the input cannot be its own output. Random round trips cover the general case, fixed
 * vectors pin the exact bytes, and hand-built ciphertexts test the accepted range of the length
 * word.
 */
using System.Buffers.Binary;
using CsCheck;

namespace Tilehall.Host.Tests.ScriptHost;

public class ScriptCipherTests
{
    private const string Key = "123456";

    [Fact]
    public void Encipher_ThenDecipher_ReturnsThePlainBytes_AndTheFramedLength()
    {
        // Lengths start at 1 because empty input has no length word and would not fit the size
        // formula.
        Gen.Byte.Array[1, 300].Sample(plain =>
        {
            byte[] sealedBytes = ScriptCipher.Encipher(plain, Key);
            // The text is rounded up to whole words and one word is added for the length. For 5
            // bytes, (5 + 3) / 4 is 2, plus 1 is 3 words, or 12 bytes, as in the "hello" row
            // below.
            Assert.Equal(4 * ((plain.Length + 3) / 4 + 1), sealedBytes.Length);
            Assert.Equal(plain, ScriptCipher.Decipher(sealedBytes, Key));
        });
    }

    // Worked out with a separate implementation of the published XXTEA algorithm: a round trip alone would
    // pass a change made to both directions, which would stop scripts enciphered by an earlier build loading.
    [Theory]
    [InlineData("a", "E7 40 31 0A 14 3E 7C 77")]                      // shortest: one padded word and the length
    [InlineData("abcd", "4D 06 3F 02 A0 0A E3 1A")]
    [InlineData("hello", "85 47 8F CE 60 15 DB EB 5E 50 8C B4")]       // not a multiple of four
    [InlineData("print('hello')", "95 F0 79 2B 21 AE 9E D8 A5 02 E2 4E F5 0B FE DC 1E 26 63 82")]
    [InlineData("return 42 -- some module text",
        "63 60 BA 0F 66 1C E1 4E 67 A5 2F 74 68 1E A5 5E A9 4A 0C C9 28 83 A4 3F 9E 71 7A 39 50 56 E4 05 DA 3E D1 F2")]
    public void Encipher_GivesTheKnownBytes_AndDecipherReadsThem(string plain, string hex)
    {
        byte[] plainBytes = System.Text.Encoding.UTF8.GetBytes(plain);
        byte[] sealedBytes = Convert.FromHexString(hex.Replace(" ", ""));
        // Each direction is compared with the fixed bytes on its own, so a matching mistake in
        // both cannot cancel out.
        Assert.Equal(hex, string.Join(" ", ScriptCipher.Encipher(plainBytes, Key).Select(b => b.ToString("X2"))));
        Assert.Equal(plainBytes, ScriptCipher.Decipher(sealedBytes, Key));
    }

    [Fact]
    public void EmptyInput_IsStoredAndReadAsEmpty()
    {
        // Empty input gives zero bytes, not a lone length word, and deciphers to an empty array;
        // null is kept for input that is not enciphered.
        Assert.Empty(ScriptCipher.Encipher([], Key));
        Assert.Empty(ScriptCipher.Decipher([], Key)!);
    }

    [Theory]
    [InlineData("print('hello')")]
    [InlineData("-- a plain script that was never enciphered\nreturn {}\n")]
    public void PlainText_DoesNotDecipher(string script)
    {
        Assert.Null(ScriptCipher.Decipher(System.Text.Encoding.UTF8.GetBytes(script), Key));
    }

    [Fact]
    public void WrongKey_DoesNotDecipher()
    {
        byte[] sealedBytes = ScriptCipher.Encipher(System.Text.Encoding.UTF8.GetBytes("return 42 -- some module text"), Key);
        // A wrong key turns the length word into an arbitrary number. This text has 29 bytes, so 9
        // words, and only 29 to 32 would be accepted.
        Assert.Null(ScriptCipher.Decipher(sealedBytes, "654321"));
    }

    // The length word must lie in [4N - 7, 4N - 4] for N words: anything else means "not ours".
    [Theory]
    [InlineData(3, 4, true)]   // 4N-8 = 4: one below the range
    [InlineData(3, 5, false)]  // 4N-7
    [InlineData(3, 8, false)]  // 4N-4
    [InlineData(3, 9, true)]   // one above
    [InlineData(3, -1, true)]
    [InlineData(2, 0, true)]   // N = 2 holds 1..4 bytes
    [InlineData(2, 1, false)]
    public void LengthWord_OutsideItsRange_GivesNull(int words, int lengthWord, bool isNull)
    {
        // Builds the ciphertext by hand, since Encipher would only ever write a correct length.
        // Three words leave two for text, which hold 5 to 8 bytes; fewer would have needed one
        // word less.
        var v = new uint[words];
        for (int i = 0; i < words - 1; i++) v[i] = 0x61616161u;
        // The cast keeps the bits, so -1 becomes 0xFFFFFFFF, far above any valid length.
        v[^1] = unchecked((uint)lengthWord);
        Xxtea.Encipher(v, ScriptCipher.KeyWords(Key));
        var bytes = new byte[words * 4];
        for (int i = 0; i < words; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), v[i]);

        byte[]? result = ScriptCipher.Decipher(bytes, Key);

        // In the accepted cases the result is cut to the length word, so padding bytes are not
        // returned.
        if (isNull) Assert.Null(result);
        else Assert.Equal(lengthWord, result!.Length);
    }

    [Theory]
    [InlineData("123456", new byte[] { 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("0123456789abcdefXYZ", new byte[] { 0x30, 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x61, 0x62, 0x63, 0x64, 0x65, 0x66 })]
    public void Key_IsZeroFilledOrCutTo16Bytes(string key, byte[] expected)
    {
        // The key fills four little-endian words: "123456" starts with bytes 31 32 33 34, so the
        // first word is 0x34333231, and ten zero bytes follow its six characters. The longer key
        // loses "XYZ".
        uint[] words = ScriptCipher.KeyWords(key);
        for (int i = 0; i < 4; i++)
            Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(expected.AsSpan(i * 4)), words[i]);
    }

    [Fact]
    public void InputsShorterThanTwoWords_NeverThrow()
    {
        // XXTEA needs at least two words, 8 bytes. The loop includes 4, a whole word that is still
        // too short, and starts at 1 because empty input is valid.
        for (int n = 1; n <= 7; n++)
            Assert.Null(ScriptCipher.Decipher(Enumerable.Repeat((byte)0xAB, n).ToArray(), Key));
    }
}
