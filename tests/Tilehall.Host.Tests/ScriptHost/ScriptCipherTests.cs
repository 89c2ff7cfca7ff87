using System.Buffers.Binary;
using CsCheck;

namespace Tilehall.Host.Tests.ScriptHost;

public class ScriptCipherTests
{
    private const string Key = "123456";

    [Fact]
    public void Encipher_ThenDecipher_ReturnsThePlainBytes_AndTheFramedLength()
    {
        Gen.Byte.Array[1, 300].Sample(plain =>
        {
            byte[] sealedBytes = ScriptCipher.Encipher(plain, Key);
            Assert.Equal(4 * ((plain.Length + 3) / 4 + 1), sealedBytes.Length);
            Assert.Equal(plain, ScriptCipher.Decipher(sealedBytes, Key));
        });
    }

    [Fact]
    public void EmptyInput_IsStoredAndReadAsEmpty()
    {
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
        var v = new uint[words];
        for (int i = 0; i < words - 1; i++) v[i] = 0x61616161u;
        v[^1] = unchecked((uint)lengthWord);
        Xxtea.Encipher(v, ScriptCipher.KeyWords(Key));
        var bytes = new byte[words * 4];
        for (int i = 0; i < words; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), v[i]);

        byte[]? result = ScriptCipher.Decipher(bytes, Key);

        if (isNull) Assert.Null(result);
        else Assert.Equal(lengthWord, result!.Length);
    }

    [Theory]
    [InlineData("123456", new byte[] { 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("0123456789abcdefXYZ", new byte[] { 0x30, 0x31, 0x32, 0x33, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x61, 0x62, 0x63, 0x64, 0x65, 0x66 })]
    public void Key_IsZeroFilledOrCutTo16Bytes(string key, byte[] expected)
    {
        uint[] words = ScriptCipher.KeyWords(key);
        for (int i = 0; i < 4; i++)
            Assert.Equal(BinaryPrimitives.ReadUInt32LittleEndian(expected.AsSpan(i * 4)), words[i]);
    }

    [Fact]
    public void InputsShorterThanTwoWords_NeverThrow()
    {
        for (int n = 1; n <= 7; n++)
            _ = ScriptCipher.Decipher(Enumerable.Repeat((byte)0xAB, n).ToArray(), Key);
    }
}
