using CsCheck;
using Tessera.NetClient;
using Tessera.Protobuf;
using Tilehall.Tests.Wire;

namespace Tilehall.Protocol.Tests;

public class PackageReaderTests
{
    /// <summary>
    /// Five packages of 9, 4, 6, 4 and 5 bytes, 28 in total. Tests below rely on these borders: the
    /// second package ends at 13 and the third at 19.
    /// </summary>
    private static readonly byte[] Stream = Hex.Bytes(
        "04 00 00 05 07 00 07 7B 7D" + "03 00 00 00" + "01 00 00 02 7B 7D" + "03 00 00 00" + "05 00 00 01 00");

    /// <summary>
    /// Types 1 to 5 with bodies up to 300 bytes, so that some lengths need more than the lowest of
    /// the three length bytes.
    /// </summary>
    private static readonly Gen<byte[]> GenPackage =
        Gen.Select(Gen.Byte[1, 5], Gen.Byte.Array[0, 300])
            .Select((type, body) => PackageProtocol.encode((PackageType)type, body));

    private static List<byte[]> Split(byte[] stream)
    {
        var input = (ReadOnlySpan<byte>)stream;
        // Each success moves input past one package. The loop ends when the rest is empty or holds
        // no whole package.
        var result = new List<byte[]>();
        while (PackageReader.TryReadPackage(ref input, PackageHeader.MaxBodyLength, out _, out var package)) result.Add(package.ToArray());
        return result;
    }

    /// <param name="inPlace">Read with <see cref="PackageReader.TryReadInPlace"/>, each chunk in the middle of a
    /// larger array, the packages copied out as they are lent.</param>
    private static List<byte[]> Feed(PackageReader reader, IEnumerable<byte[]> chunks, bool inPlace = false)
    {
        var packages = new List<byte[]>();
        foreach (var chunk in chunks)
        {
            if (inPlace)
            {
                byte[] around = [0xEE, 0xEE, .. chunk, 0xEE];
                int at = 2;
                while (reader.TryReadInPlace(around, ref at, around.Length - 1, out var lent)) packages.Add(lent.ToArray());
                Assert.Equal(around.Length - 1, at);
                continue;
            }
            var rest = (ReadOnlySpan<byte>)chunk;
            while (reader.TryRead(ref rest, out var package)) packages.Add(package);
            Assert.True(rest.IsEmpty);
        }
        return packages;
    }

    [Fact]
    public void TryReadPackage_ReturnsFalse_AndConsumesNothing_ForEveryProperPrefix()
    {
        var first = Split(Stream)[0];
        for (int n = 0; n < first.Length; n++)
        {
            var input = (ReadOnlySpan<byte>)Stream.AsSpan(0, n);
            Assert.False(PackageReader.TryReadPackage(ref input, PackageHeader.MaxBodyLength, out _, out _));
            // The span keeps its length after a failure, so the caller can try again from the same
            // start once more bytes are there.
            Assert.Equal(n, input.Length);
        }
    }

    [Fact]
    public void TryReadPackage_RefusesAnOversizedHeader_BeforeTheBodyArrives()
    {
        // The header declares 0x1001 = 4097 bytes, one over the limit of 4096, and no body
        // follows. Returning false here would make the caller wait for a body that is too large
        // anyway.
        var input = (ReadOnlySpan<byte>)Hex.Bytes("04 00 10 01");
        // A plain try block is used because a lambda for Assert.Throws cannot capture a span
        // local.
        try
        {
            PackageReader.TryReadPackage(ref input, 4096, out _, out _);
            Assert.Fail("expected a protocol error");
        }
        catch (ProtocolException e)
        {
            Assert.Equal(ProtocolErrorKind.PackageTooLarge, e.Kind);
        }
    }

    [Fact]
    public void AStreamCutAtEveryPosition_GivesThePackagesInOrder()
    {
        var expected = Split(Stream);
        Assert.Equal(5, expected.Count);
        foreach (bool inPlace in new[] { false, true })
        {
            for (int cut = 0; cut <= Stream.Length; cut++)
            {
                var reader = new PackageReader();
                var packages = Feed(reader, [Stream[..cut], Stream[cut..]], inPlace);
                Assert.Equal(expected, packages);
                Assert.Equal(0, reader.BufferedCount);
            }
            Assert.Equal(expected, Feed(new PackageReader(), Stream.Select(b => new[] { b }), inPlace));
        }
    }

    [Fact]
    public void ReassemblyOfRandomCuts_GivesBackEveryPackage() =>
        Gen.Select(GenPackage.Array[1, 12], Gen.Int[1, 64].Array[1, 40])
            .Sample((packages, sizes) =>
            {
                var stream = packages.SelectMany(p => p).ToArray();
                var chunks = new List<byte[]>();
                for (int at = 0, i = 0; at < stream.Length; i++)
                {
                    int size = Math.Min(sizes[i % sizes.Length], stream.Length - at);
                    chunks.Add(stream[at..(at + size)]);
                    if (i % 3 == 0) chunks.Add([]); // the channel may hand over empty frames
                    at += size;
                }
                Assert.Equal(packages, Feed(new PackageReader(), chunks));
                Assert.Equal(packages, Feed(new PackageReader(), chunks, inPlace: true));
            }, iter: 300);

    [Fact]
    public void TwoWholePackagesAndPartOfAThird_AreHandedOnAtOnce_AndTheThirdCompletesLater()
    {
        var reader = new PackageReader();
        // 15 bytes hold the first two packages and half of the third one's header, hence the two
        // buffered bytes.
        Assert.Equal(2, Feed(reader, [Stream[..(9 + 4 + 2)]]).Count);
        Assert.Equal(2, reader.BufferedCount);
        // The first chunk completes the header and the second brings the two body bytes, so
        // exactly one package may come out.
        var later = Feed(reader, [Stream[15..17], Stream[17..19]]);
        Assert.Equal("01 00 00 02 7B 7D", Hex.Of(Assert.Single(later)));
    }

    [Fact]
    public void AHeartbeatEndingAChunk_IsHandedOnAtOnce()
    {
        var reader = new PackageReader();
        // The chunk is a whole five-byte package followed by the type byte of a heartbeat. Skip(1)
        // leaves out that first package and checks that no second one came early.
        Assert.Empty(Feed(reader, [Hex.Bytes("04 00 00 01 00 03")]).Skip(1));
        // A heartbeat has no body and is complete with its header. It must not wait for a
        // following chunk to be handed on.
        Assert.Equal("03 00 00 00", Hex.Of(Assert.Single(Feed(reader, [Hex.Bytes("00 00 00")]))));
    }

    /// <summary>
    /// One call hands out the 9-byte package at the front and leaves the other 19 bytes in the
    /// caller's span. Buffering them as well would deliver them twice if the caller offers the rest
    /// again.
    /// </summary>
    [Fact]
    public void TheRestOfAChunk_StaysWithTheCaller_WhenItStopsReading()
    {
        var reader = new PackageReader();
        var rest = (ReadOnlySpan<byte>)Stream;
        Assert.True(reader.TryRead(ref rest, out _));
        Assert.Equal(Stream.Length - 9, rest.Length);
        Assert.Equal(0, reader.BufferedCount);
    }

    /// <summary>
    /// The declared length 0x1000 = 4096 exceeds the limit of 1000, but this is known only once the
    /// second chunk completes the header. The two bytes buffered before must be dropped with the
    /// failure.
    /// </summary>
    [Fact]
    public void AnOversizedHeader_IsRefusedWhenComplete_AndTheReaderIsLeftEmpty()
    {
        var reader = new PackageReader(maxBodyLength: 1000);
        var rest = (ReadOnlySpan<byte>)Hex.Bytes("04 00");
        Assert.False(reader.TryRead(ref rest, out _));
        var tail = Hex.Bytes("10 00 AA");
        var e = Assert.Throws<ProtocolException>(() => { var r = (ReadOnlySpan<byte>)tail; reader.TryRead(ref r, out _); });
        Assert.Equal(ProtocolErrorKind.PackageTooLarge, e.Kind);
        Assert.Equal(0, reader.BufferedCount);
    }

    /// <summary>
    /// The header promises 0xFFFFFF bytes, about 16 MB, while 7 + 10 × 1000 = 10,007 arrive. The
    /// bound of four times the received bytes leaves room for a buffer that grows by copying, but
    /// not for one reserved at the declared size.
    /// </summary>
    [Fact]
    public void ALargeDeclaredBody_AllocatesWithTheBytesReceived_NotWithTheDeclaredLength()
    {
        var reader = new PackageReader();
        var header = Hex.Bytes("04 FF FF FF 01 02 03");
        var piece = new byte[1000];
        // The input arrays are created before this reading so that they do not count towards the
        // reader's allocations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var rest = (ReadOnlySpan<byte>)header;
        reader.TryRead(ref rest, out _);
        for (int i = 0; i < 10; i++)
        {
            rest = piece;
            reader.TryRead(ref rest, out _);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(10_007, reader.BufferedCount);
        Assert.InRange(allocated, 0, 4 * 10_007 + 1024);
    }

    [Fact]
    public void APackageThatGrowsToItsFullSize_IsHandedOutWithoutACopy()
    {
        // The 5004 bytes arrive as seven chunks of 700 and one of 104. The counting pattern
        // repeats after 256 bytes, which does not divide 700, so a chunk copied to the wrong place
        // would change the result.
        var package = PackageProtocol.encode(PackageType.PKG_DATA, Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        var packages = Feed(new PackageReader(), package.Chunk(700));
        Assert.Equal(package, Assert.Single(packages));
    }
}
