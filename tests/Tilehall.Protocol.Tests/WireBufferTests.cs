using Tessera.Protobuf;

namespace Tilehall.Protocol.Tests;

public class WireBufferTests
{
    // The buffer starts at 256 bytes and doubles: a single byte written when it is exactly full must grow it.
    [Theory]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(512)]
    public void OneByteWritten_AtTheExactEnd_GrowsTheBuffer(int filled)
    {
        var buffer = new WireBuffer();
        var before = Enumerable.Range(0, filled).Select(i => (byte)i).ToArray();
        buffer.WriteBytes(before);
        buffer.WriteByte(0xAB);
        Assert.Equal([.. before, 0xAB], buffer.ToArray());
    }
}
