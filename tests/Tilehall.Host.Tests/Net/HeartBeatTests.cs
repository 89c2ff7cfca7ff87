/*
 * Tests when the client sends heartbeats, when it gives up on a silent server and how it measures
 * round trips. Connect opens a connection with the interval a test asks for; then _net.Advance
 * moves game time and clock together, while _net.Clock moves the clock alone and so makes a round
 * trip last without firing the timer. Receive delivers a package before time goes on, and
 * ExpectHeartbeat and ExpectNothingSent read the peer's end in the order of sending.
 */
using Tessera.NetClient;
using Tilehall.Host.Tests.Net.Support;
using Tilehall.Tests.Wire;

namespace Tilehall.Host.Tests.Net;

/// <summary>Heartbeats on a stepped clock: game time (the timer) and the heartbeat clock move only when the test moves them.
/// The server is a raw peer, so the test sees every heartbeat the client sends and decides every package it gets.</summary>
public sealed class HeartBeatTests : IDisposable
{
    private const string Push = "04 00 00 05 06 01 61 7B 7D";
    private const string Heartbeat = "03 00 00 00";

    private readonly NetHarness _net = new();
    private readonly RawWebSocketPeer _peer = new();
    private readonly RecordingClient _client = new();
    private RawWebSocketPeer.Connection _server = null!;
    private int _received;
    private Task<byte[]>? _next;    // a receive started by ExpectNothingSent, still waiting for the next package

    public HeartBeatTests() => _client.On("a", (System.Text.Json.Nodes.JsonObject _) => _received++);

    public void Dispose()
    {
        _peer.Dispose();
        _net.Dispose();
    }

    private void Connect(string sys)
    {
        _client.InitClient(_peer.Address, -1);
        _server = _net.Await(_peer.AcceptAsync(), "the accept");
        // A receive left over from an earlier connection would read the wrong socket.
        _next = null;
        _net.Await(_server.HandshakeAsync("""{"code":200,"sys":""" + sys + "}"), "the handshake");
        _net.TickUntil(() => _client.protocol?.state == ProtocolState.working, "the answer");
    }

    /// <summary>A package from the server, handled before the clock moves on.</summary>
    private void Receive(string hex)
    {
        int before = _received;
        _net.Await(_server.SendBinaryAsync(Hex.Bytes(hex)), "the send");
        // A push has an effect to wait for, the count kept by the listener on "a". A heartbeat has
        // none here, so it gets 50 ms of ticking, which leaves the stepped clocks alone.
        if (hex == Push) _net.TickUntil(() => _received > before, "the push");
        else _net.TickFor(TimeSpan.FromMilliseconds(50));
    }

    private Task<byte[]> NextPackage()
    {
        // Takes over the pending receive if there is one; a second receive beside it would compete
        // for the same package.
        var next = _next ?? _server.ReceivePackageAsync();
        _next = null;
        return next;
    }

    private void ExpectHeartbeat() => Assert.Equal(Heartbeat, Hex.Of(_net.Await(NextPackage(), "a heartbeat")));

    private void ExpectNothingSent()
    {
        // Kept in the field because the read cannot be taken back: the next package completes it,
        // and NextPackage must return it.
        _next = NextPackage();
        _net.TickFor(TimeSpan.FromMilliseconds(100));
        Assert.False(_next.IsCompleted, "the client sent something");
    }

    [Fact]
    public void TheFirstHeartbeat_GoesOutOneIntervalAfterTheAnswer_AndTheTimeOut_OnlyPastTwoIntervalsOfSilence()
    {
        Connect("""{"heartbeat":10}""");
        _net.Advance(3);
        // Silence counts from this push at 3 s: it is 7 s at the first timer call, 17 s at the
        // second and 27 s at the third, against a limit of 2 × 10 s.
        Receive(Push);
        _net.Advance(6.5);
        ExpectNothingSent();
        _net.Advance(0.5);                 // 10 s after the answer
        ExpectHeartbeat();
        _net.Advance(10);                  // 17 s since the push: still a heartbeat
        ExpectHeartbeat();
        Assert.Empty(_client.Disconnects);
        _net.Advance(10);                  // 27 s: more than 20
        Assert.Equal([NetError.TimeOut], _client.Disconnects);
        Assert.Equal([30f], _client.DisconnectTimes);
    }

    /// <summary>
    /// The handshake answer does not count as received traffic, so the timer's first call, at 10 s,
    /// reports a time-out. Tests that want the timer to keep the connection therefore send a push
    /// right after Connect.
    /// </summary>
    [Fact]
    public void WithNothingReceivedAfterTheAnswer_TheFirstTimerCall_ReportsTheTimeOut()
    {
        Connect("""{"heartbeat":10}""");
        _net.Advance(9.5);
        Assert.Empty(_client.Disconnects);
        _net.Advance(0.5);
        Assert.Equal([NetError.TimeOut], _client.Disconnects);
        Assert.Equal([10f], _client.DisconnectTimes);
    }

    [Fact]
    public void AnsweredHeartbeats_KeepTheConnection()
    {
        Connect("""{"heartbeat":2}""");
        Receive(Push);
        for (int i = 0; i < 10; i++)
        {
            _net.Advance(2);
            ExpectHeartbeat();
            Receive(Heartbeat);
        }
        Assert.Empty(_client.Disconnects);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"heartbeat":0}""")]
    [InlineData("""{"heartbeat":-5}""")]
    public void WithoutAPositiveInterval_NoTimer_NoTimeOut_AndOnlyAnImmediateHeartbeatMeasures(string sys)
    {
        Connect(sys);
        _net.Advance(120, step: 5);
        ExpectNothingSent();
        Assert.Empty(_client.Disconnects);
        Assert.Equal(0, _client.protocol!.SignalIntensity);

        _client.ImmediateSendHeartBeat();
        ExpectHeartbeat();
        // Only the clock moves, so the reply arrives exactly 42 ms after the heartbeat.
        _net.Clock.AdvanceMilliseconds(42);
        Receive(Heartbeat);
        Assert.Equal(42, _client.protocol.SignalIntensity);
    }

    /// <summary>
    /// In the fourth row the last five are 10, 10, 10, 1000 and 1000, which sum to 2030 and give
    /// 406. In the last row 1.3 / 3 is about 0.43 and truncates to 0.
    /// </summary>
    public static TheoryData<double[], int> RoundTrips => new()
    {
        { [100], 100 },
        { [100, 200], 150 },
        { [100, 200, 300, 400, 500, 600], 400 },                 // the mean of the last five
        { [10, 10, 10, 10, 10, 1000, 1000], 406 },
        { [100.9], 100 },                                        // truncated
        { [0.4, 0.4, 0.5], 0 },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void SignalIntensity_IsTheMeanOfTheLastFiveRoundTrips_Truncated(double[] roundTrips, int expected)
    {
        Connect("""{"heartbeat":1}""");
        Receive(Push);
        foreach (double ms in roundTrips)
        {
            _net.Advance(1);
            ExpectHeartbeat();
            _net.Clock.AdvanceMilliseconds(ms);
            Receive(Heartbeat);
        }
        Assert.Equal(expected, _client.protocol!.SignalIntensity);
    }

    [Fact]
    public void SignalIntensity_BeforeTheAnswer_IsAnError()
    {
        _client.InitClient(_peer.Address, -1);
        // The protocol exists once InitClient returns, but the value can be read only after the
        // answer, when it is 0 until something is measured.
        Assert.Throws<InvalidOperationException>(() => _client.protocol!.SignalIntensity);
    }

    [Fact]
    public void AnImmediateHeartbeat_CountsItsRoundTripFromTheLastTimerHeartbeat_AndResetsTheSilence()
    {
        Connect("""{"heartbeat":10}""");
        Receive(Push);
        _net.Advance(10);
        ExpectHeartbeat();                            // sent at 10 s
        _net.Advance(5);
        _client.ImmediateSendHeartBeat();             // at 15 s
        ExpectHeartbeat();
        _net.Clock.AdvanceMilliseconds(30);
        Receive(Heartbeat);
        // The round trip runs from the timer's heartbeat at 10 s and not from the immediate one: 5
        // s and 30 ms make 5030.
        Assert.Equal(5030, _client.protocol!.SignalIntensity);
        // Counted from the push at the start, the silence would pass 20 s during this step;
        // counted from the exchange at 15 s it stays within the limit.
        _net.Advance(15);                             // 25 s: 10 s after the immediate one, so no time-out yet
        Assert.Empty(_client.Disconnects);
    }

    [Fact]
    public void AReconnect_LeavesOneTimer_AndTheReplacedConnectionCannotTimeOutTheNewOne()
    {
        Connect("""{"heartbeat":1}""");
        Receive(Push);
        _net.Advance(1);
        ExpectHeartbeat();

        var first = _server;
        _client.InitClient(_peer.Address, -1);  // the first connection's channel is replaced; its socket closes
        _net.Await(first.ReceiveUntilCloseAsync(), "the first socket's close");
        _server = _net.Await(_peer.AcceptAsync(), "the second accept");
        _next = null;
        _net.Advance(3);                       // the first connection's silence passes two intervals meanwhile
        _net.Await(_server.HandshakeAsync("""{"code":200,"sys":{"heartbeat":1}}"""), "the second handshake");
        _net.TickUntil(() => _client.protocol?.state == ProtocolState.working, "the second answer");
        Receive(Push);
        for (int i = 0; i < 5; i++)
        {
            _net.Advance(1);
            ExpectHeartbeat();
            Receive(Heartbeat);
        }
        // A second timer would have sent heartbeats that the loop did not read, and they would be
        // waiting here.
        ExpectNothingSent();                   // exactly one heartbeat a second: no timer left behind
        Assert.Empty(_client.Disconnects);
    }
}
