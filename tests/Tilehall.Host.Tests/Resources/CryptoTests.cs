/*
 * Tests the MD5 helpers of Crypto: digests of a byte prefix, and digests of files with the limits
 * on where those files may lie. File tests make a temporary folder the data directory first,
 * because MD5File checks the location of a path.
 */
using System.Text;

namespace Tilehall.Host.Tests.Resources;

public sealed class CryptoTests
{
    /// <summary>
    /// The count may be shorter than the array: "abcdef" with 3 must give the digest of "abc".
    /// </summary>
    [Theory]
    [InlineData("", 0, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abcdef", 0, "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abcdef", 3, "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", 43, "9e107d9d372bb6826bd81d3542a419d6")]
    public void MD5ByStrLen_DigestsTheFirstCountBytes_AsLowerCaseHex(string text, int count, string expected)
    {
        Assert.Equal(expected, Crypto.MD5ByStrLen(Encoding.ASCII.GetBytes(text), count));
    }

    /// <summary>
    /// For three bytes the valid counts run from 0 to 3, so 4 and -1 are the nearest values
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void MD5ByStrLen_Throws_WhenCountIsOutsideTheArray(int count)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Crypto.MD5ByStrLen([1, 2, 3], count));
    }

    [Fact]
    public void MD5File_Throws_WhenTheFileIsMissing()
    {
        // The path lies inside the data directory, so the location check passes and the missing
        // file is what fails.
        using var data = new TestFolder().AsDataDirectory();
        Assert.Throws<FileNotFoundException>(() => Crypto.MD5File(data["missing"]));
    }

    [Fact]
    public void MD5File_RefusesAFileOutsideTheScriptFolders_WithoutReadingIt()
    {
        using var data = new TestFolder().AsDataDirectory();
        // This folder is not made the data directory, so an existing, readable file in it must
        // still be refused.
        using var elsewhere = new TestFolder();
        string secret = elsewhere.Write("secret.txt", [1, 2, 3]);
        var ex = Assert.Throws<UnauthorizedAccessException>(() => Crypto.MD5File(secret));
        Assert.Contains("outside the data directory and the game folder", ex.Message);
    }
}
