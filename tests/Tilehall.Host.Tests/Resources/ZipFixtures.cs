using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Tilehall.Host.Tests.Resources;

/// <summary>Trees to pack, archives crafted entry by entry, and comparisons of what came out.</summary>
internal static class ZipFixtures
{
    /// <summary>Files of the interop tree: empty, tiny, compressible, incompressible, nested, non-ASCII names.</summary>
    public static readonly (string Path, byte[] Content)[] Tree =
    [
        ("pack/empty.bin", []),
        ("pack/one.txt", "x"u8.ToArray()),
        ("pack/text.txt", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("east wind, south wind\n", 3000)))),
        ("pack/noise.bin", Noise(200_000, seed: 7)),
        ("pack/deep/er/leaf.lua", "return { tiles = 136 }\n"u8.ToArray()),
        ("pack/牌/中文.txt", Encoding.UTF8.GetBytes("麻将")),
    ];

    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static void WriteTree(TestFolder folder)
    {
        foreach (var (path, content) in Tree)
            folder.Write(path, content);
        Directory.CreateDirectory(folder["pack/empty-dir"]);
    }

    /// <summary>Every file and directory under <paramref name="root"/>, relative, with file contents (null for directories).</summary>
    public static SortedDictionary<string, byte[]?> Snapshot(string root)
    {
        var result = new SortedDictionary<string, byte[]?>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(root, path).Replace('\\', '/')] = Directory.Exists(path) ? null : File.ReadAllBytes(path);
        return result;
    }

    public static void AssertSameTree(string expectedRoot, string actualRoot)
    {
        var expected = Snapshot(expectedRoot);
        var actual = Snapshot(actualRoot);
        Assert.Equal(expected.Keys, actual.Keys);
        foreach (var (path, content) in expected)
            Assert.True(content is null ? actual[path] is null : content.AsSpan().SequenceEqual(actual[path]), $"{path} differs");
    }

    /// <summary>The entries of an archive as its central directory lists them.</summary>
    public static List<ZipEntry> CentralDirectory(string archive)
    {
        using var zip = new ZipFile(archive);
        return zip.Cast<ZipEntry>().ToList();
    }

    /// <summary>An archive with the given entries, names written as they stand (not cleaned); a name ending in "/" is a directory.</summary>
    public static byte[] Craft(params (string Name, byte[] Content)[] entries) => Craft(null, entries);

    public static byte[] Craft(string? password, params (string Name, byte[] Content)[] entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false, NameTransform = null })
        {
            zip.Password = password;
            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { Size = content.Length });
                zip.Write(content);
            }
        }
        return memory.ToArray();
    }
}
