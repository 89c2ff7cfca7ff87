/*
 * Feeds the client malformed or misplaced packages and checks that it reports one disconnect code,
 * closes its protocol and delivers nothing further. Connect plays the server by hand: it accepts,
 * reads the handshake request and sends whatever answer bytes the test gives, so the answer itself
 * can be the bad part. Tests on later packages send a good answer first, then the package in
 * question with a valid push behind it. One test sends that push alone, to prove that its absence
 * elsewhere means something.
 */
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tilehall.Host.Tests.Net.Support;
using Tilehall.Tests.Wire;

namespace Tilehall.Host.Tests.Net.EndToEnd;

/// <summary>Bytes no game server would send, from a raw peer: each closes the connection with the message-type error, once, and nothing crashes.</summary>
public sealed class BadPeerTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly RawWebSocketPeer _peer = new();
    private readonly RecordingClient _client = new();

    public void Dispose()
    {
        _peer.Dispose();
        _net.Dispose();
    }

    /// <summary>
    /// It does not wait for the working state, because a bad answer never leads there; a test that
    /// needs that state must tick for it.
    /// </summary>
    private RawWebSocketPeer.Connection Connect(string answer)
    {
        _client.InitClient(_peer.Address, -1);
        var connection = _net.Await(_peer.AcceptAsync(), "the accept");
        var request = _net.Await(connection.ReceivePackageAsync(), "the handshake request");
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, request[0]);
        _net.Await(connection.SendBinaryAsync(Hex.Bytes(answer)), "the answer");
        return connection;
    }

    private const string GoodPush = "04 00 00 05 06 01 61 7B 7D";   // a push on "a" with body {}

    [Fact]
    public void TheGoodPushOfTheseTests_IsDelivered()
    {
        var connection = Connect("01 00 00 15 " + Hex.Of("""{"code":200,"sys":{}}"""u8));
        var pushes = new List<string>();
        _client.On("a", (JsonObject push) => pushes.Add(push.ToJsonString()));
        _net.Await(connection.SendBinaryAsync(Hex.Bytes(GoodPush)), "the push");
        _net.TickUntil(() => pushes.Count == 1, "the push");
        Assert.Equal("{}", pushes[0]);
        Assert.Empty(_client.Disconnects);
    }

    /// <summary>
    /// A package is one type byte, three length bytes and that many bytes of message. In the second
    /// row the length 3 covers 06 05 61, where the route claims five bytes and only one is left.
    /// The kick takes the same path to its end, under its own code.
    /// </summary>
    public static TheoryData<string, string, int> AfterTheHandshake => new()
    {
        // what is wrong, the package (hex), the code
        { "unknown route code", "04 00 00 03 07 00 09", NetError.MsgTypeError },
        { "route longer than the message", "04 00 00 03 06 05 61", NetError.MsgTypeError },
        { "id varint of six bytes", "04 00 00 07 04 FF FF FF FF FF FF", NetError.MsgTypeError },
        { "body that is not JSON", "04 00 00 05 06 01 61 7B 7B", NetError.MsgTypeError },
        { "body that is not UTF-8", "04 00 00 04 06 01 61 FF", NetError.MsgTypeError },
        { "empty message", "04 00 00 00", NetError.MsgTypeError },
        { "package type 9", "09 00 00 00", NetError.MsgTypeError },
        { "acknowledgement from the server", "02 00 00 00", NetError.MsgTypeError },
        { "second handshake", "01 00 00 02 7B 7D", NetError.MsgTypeError },
        { "kick (not bad: it ends the connection the same way)", "05 00 00 00", NetError.Kick },
    };

    [Theory, MemberData(nameof(AfterTheHandshake))]
    public void APackageThatEndsTheConnection_IsReportedOnce_AndLaterPackagesAreIgnored(string what, string hex, int code)
    {
        var connection = Connect("01 00 00 15 " + Hex.Of("""{"code":200,"sys":{}}"""u8));
        _net.TickUntil(() => _client.protocol?.state == ProtocolState.working, "the handshake");
        var pushes = new List<string>();
        _client.On("a", (JsonObject push) => pushes.Add(push.ToJsonString()));
        // Taken now because the client lets go of its protocol on disconnect, and the closed state
        // is checked after that.
        var protocol = _client.protocol!;

        // The bad package and a good push behind it in the same frame.
        _net.Await(connection.SendBinaryAsync([.. Hex.Bytes(hex), .. Hex.Bytes(GoodPush)]), what);
        _net.TickUntil(() => _client.Disconnects.Count > 0, "the disconnect");
        // Ticking on after the first report lets a second one, or the delivery of the good push,
        // show up in the checks below.
        _net.TickFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal([code], _client.Disconnects);
        Assert.Equal(ProtocolState.closed, protocol.state);
        Assert.Empty(pushes);
    }

    [Fact]
    public void DataWhileHandshaking_IsAMsgTypeError()
    {
        // The push takes the place of the handshake answer; it is valid in itself and fails only
        // because of the state.
        Connect(GoodPush);
        _net.TickUntil(() => _client.Disconnects.Count > 0, "the disconnect");
        Assert.Equal([NetError.MsgTypeError], _client.Disconnects);
    }

    [Theory]
    [InlineData("no sys", """{"code":200}""")]
    [InlineData("code 500", """{"code":500,"sys":{}}""")]
    [InlineData("protos without client", """{"code":200,"sys":{"protos":{"server":{}}}}""")]
    [InlineData("dictionary code beyond 16 bits", """{"code":200,"sys":{"dict":{"r":70000}}}""")]
    [InlineData("not JSON", """{"code":200,""")]
    public void ABadHandshakeAnswer_ClosesWithMsgTypeError_AndSaysWhy(string what, string answer)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(answer);
        bool connected = false;
        _client.On(NetEventName.EConnected, (JsonObject _) => connected = true);
        Connect(Hex.Of(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, body)));
        var protocol = _client.protocol!;

        _net.TickUntil(() => _client.Disconnects.Count > 0, what);

        Assert.Equal([NetError.MsgTypeError], _client.Disconnects);
        Assert.False(connected);
        Assert.Equal(ProtocolState.closed, protocol.state);
        string error = Assert.Single(_net.Log.Errors);
        // These three answers are valid JSON that fails the handshake's own checks, which log this
        // fixed text. For the other two, a code of 70000 above the 16-bit limit of 65535 and a
        // text cut short, the test asks only for exactly one logged error.
        if (what is "no sys" or "code 500" or "protos without client")
            Assert.EndsWith("[Protocol]Handshake error! Please check your handshake config.", error);
    }
}
