using ScriptFolders = Tilehall.Engine.Scripting.ScriptFolders;
using System.Buffers;
using System.Security.Cryptography;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits, for the scripts' update checks.</summary>
public static class Crypto
{
    // Large sequential reads keep a digest of a big file close to the disk's (or page cache's) speed.
    private const int FileBufferSize = 1 << 20;

    /// <summary>The digest of the first <paramref name="count"/> bytes of <paramref name="inputBytes"/>.</summary>
    public static string MD5ByStrLen(byte[] inputBytes, int count)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(inputBytes.AsSpan(0, count), digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>The digest of the whole content of the existing file <paramref name="filePath"/>.</summary>
    /// <exception cref="UnauthorizedAccessException">The file is outside the folders scripts may read (<see cref="ScriptFolders"/>).</exception>
    public static string MD5File(string filePath)
    {
        using var file = new FileStream(ScriptFolders.Resolve(filePath, write: false), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(FileBufferSize);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, FileBufferSize)) > 0)
                hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        hash.GetHashAndReset(digest);
        return Convert.ToHexStringLower(digest);
    }
}
