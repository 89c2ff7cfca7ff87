namespace Tilehall.Host.Tests.ScriptHost;

public class CommonBomTests
{
    public static TheoryData<byte[], byte[]> Bytes => new()
    {
        { [0xEF, 0xBB, 0xBF, 0x41], [0x41] },
        { [0xEF, 0xBB, 0xBF], [0xEF, 0xBB, 0xBF] },           // exactly the mark: kept
        { [0x41, 0xEF, 0xBB, 0xBF], [0x41, 0xEF, 0xBB, 0xBF] },
        { [], [] },
    };

    [Theory, MemberData(nameof(Bytes))]
    public void RemoveBOMRetByte_StripsOnlyALeadingMarkWithSomethingAfterIt(byte[] input, byte[] expected)
    {
        Assert.Equal(expected, Common.RemoveBOMRetByte(input));
    }

    [Fact]
    public void RemoveBOMRetByte_ReturnsTheSameBuffer_WhenThereIsNoMark()
    {
        byte[] input = [1, 2, 3, 4];
        Assert.Same(input, Common.RemoveBOMRetByte(input));
        Assert.Null(Common.RemoveBOMRetByte(null));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, "é")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "\uFEFF")]
    [InlineData(new byte[] { 0x61, 0x62 }, "ab")]
    public void RemoveBOMRetString_DecodesUtf8(byte[] input, string expected)
    {
        Assert.Equal(expected, Common.RemoveBOMRetString(input));
    }

    // Bytes written out by hand: an empty text is where a mark would stand alone, and the tile character
    // takes a surrogate pair that must become one four-byte sequence.
    [Theory]
    [InlineData("", new byte[0])]
    [InlineData("a", new byte[] { 0x61 })]
    [InlineData("é", new byte[] { 0xC3, 0xA9 })]
    [InlineData("中", new byte[] { 0xE4, 0xB8, 0xAD })]
    [InlineData("\U0001F004", new byte[] { 0xF0, 0x9F, 0x80, 0x84 })]
    public void GetBytesUTF8_WritesNoMark(string text, byte[] expected)
    {
        Assert.Equal(expected, Common.GetBytesUTF8(text));
    }
}
