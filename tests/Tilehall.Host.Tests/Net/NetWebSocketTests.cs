/*
 * Drives NetWebSocket against a raw peer and compares the recorded callbacks, in order, with what
 * was sent. Listening registers callbacks that append tagged text to _events, and Open connects
 * and waits for the open event. Socket events wait in a queue on the NetWebSocketComp scene
 * component, which Comp fetches, and a frame tick drains it unless the channel is paused. Tests
 * therefore wait by ticking frames, and use Pause to hold events in the queue.
 */
using System.Text;
using Tilehall.Engine.Log;
using Tilehall.Host.Tests.Net.Support;
using Tilehall.Tests.Wire;

namespace Tilehall.Host.Tests.Net;

/// <summary>The channel on its own: events queued off the main thread, delivered by the frame tick, against a raw peer.</summary>
public sealed class NetWebSocketTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly RawWebSocketPeer _peer = new();
    private readonly List<string> _events = [];

    public void Dispose()
    {
        _peer.Dispose();
        _net.Dispose();
    }

    /// <summary>
    /// An entry is the tag plus the callback's argument: bytes 9 and 8 become "data:09 08", and the
    /// open event, whose text is empty, becomes "open:".
    /// </summary>
    private NetWebSocket Listening(NetWebSocket? socket = null)
    {
        socket ??= new NetWebSocket();
        socket.OnOpen(m => _events.Add("open:" + m));
        socket.OnClose(m => _events.Add("close:" + m));
        socket.OnError(m => _events.Add("error:" + m));
        socket.OnMessage(m => _events.Add("text:" + m));
        socket.OnData(d => _events.Add("data:" + Hex.Of(d)));
        return socket;
    }

    /// <summary>
    /// Needs a socket that went through Listening, because the wait looks for "open:" in _events.
    /// The accept comes first, as the client can't open until the peer has answered the upgrade.
    /// </summary>
    private RawWebSocketPeer.Connection Open(NetWebSocket socket)
    {
        socket.Open(_peer.Url);
        var connection = _net.Await(_peer.AcceptAsync(), "the accept");
        _net.TickUntil(() => _events.Contains("open:"), "the open event");
        return connection;
    }

    /// <summary>
    /// Callers read QueuedCount from the result, so this must give back the component the channel
    /// already uses, not a fresh one with an empty queue.
    /// </summary>
    private static NetWebSocketComp Comp() => (NetWebSocketComp)Common.AddTSRSceneObject("NetWebSocketComp", "NetWebSocketComp");

    [Fact]
    public void Frames_BothWays_AndTheServersCloseReason_WithoutItsCode()
    {
        var socket = Listening();
        var peer = Open(socket);
        socket.Send([1, 2, 3]);
        socket.Send("hi");
        // Opcode 2 marks a binary frame and 1 a text frame; "hi" is 68 69 in UTF-8.
        Assert.Equal((2, "01 02 03"), Decoded(_net.Await(peer.ReceiveMessageAsync(), "the binary frame")));
        Assert.Equal((1, "68 69"), Decoded(_net.Await(peer.ReceiveMessageAsync(), "the text frame")));

        _net.Await(peer.SendBinaryAsync([9, 8]), "a binary frame");
        // This character takes three bytes in UTF-8, so the text comes back intact only if the
        // payload is decoded as UTF-8.
        _net.Await(peer.SendTextAsync("牌"), "a text frame");
        _net.Await(peer.SendCloseAsync(4001, "Going away"), "the close");
        _net.TickUntil(() => _events.Count == 4, "the events");

        Assert.Equal(["open:", "data:09 08", "text:牌", "close:Going away"], _events);
    }

    /// <summary>
    /// Turns the payload into text because a tuple's own Equals compares a byte array inside it by
    /// reference.
    /// </summary>
    private static (int, string) Decoded((int Opcode, byte[] Payload) frame) => (frame.Opcode, Hex.Of(frame.Payload));

    [Fact]
    public void Open_WhileOpen_IgnoresTheNewUrl()
    {
        using var other = new RawWebSocketPeer();
        var socket = Listening();
        Open(socket);
        socket.Open(other.Url);
        // The second listener is already running, so a connection made by the second Open would
        // wait in its backlog and complete this accept.
        var accept = other.AcceptAsync();
        _net.TickFor(TimeSpan.FromMilliseconds(200));
        Assert.False(accept.IsCompleted);
    }

    [Fact]
    public void Send_BeforeOpen_AndAfterClose_SendsNothing_AndReportsNothing()
    {
        var socket = Listening();
        // If this early send were kept and delivered on opening, BE F0 would stand ahead of 01 in
        // the peer's list.
        socket.Send([0xBE, 0xF0]);
        var peer = Open(socket);
        socket.Send([1]);
        socket.Close();
        socket.Send([2]);
        var frames = _net.Await(peer.ReceiveUntilCloseAsync(), "the close");
        Assert.Equal(["01"], frames.Select(f => Hex.Of(f)));
    }

    /// <summary>
    /// The rows rank the sources: an exception message wins over the status, and wins even when it
    /// is empty. Without an exception the status line follows "Unknown Error ", whose trailing
    /// space remains when there is no status either.
    /// </summary>
    public static TheoryData<int?, string?, string?, string> ErrorTexts => new()
    {
        // status of the opening answer, its reason, the exception's message, the text
        { null, null, null, "Unknown Error " },
        { 404, "Not Found", null, "Unknown Error Status Code from Server: 404 and Message: Not Found" },
        { 404, "Not Found", "boom", "boom" },
        { null, null, "Connection refused", "Connection refused" },
        { null, null, "", "" },
    };

    [Theory, MemberData(nameof(ErrorTexts))]
    public void TheErrorText_IsTheExceptionsMessage_ElseUnknownErrorWithTheStatusLine(int? status, string? reason, string? exception, string expected)
    {
        (int, string?)? response = status is { } s ? (s, reason) : null;
        string text = NetWebSocketComp.ErrorText(response, exception is null ? null : new Exception(exception));
        Assert.Equal(expected, text);
        // Besides returning the text, ErrorText logs it once; an empty text must leave no line of
        // this severity.
        var logged = _net.Log.Lines.Where(l => l.Severity == LogSeverity.Log).Select(l => l.Message).ToList();
        if (expected.Length == 0) Assert.Empty(logged);
        else Assert.Equal(["=========================-------------------OnSocketError :" + expected], logged);
    }

    [Fact]
    public void APeerThatAnswersPlainHttp_IsAnError_WithTheLibrarysMessage()
    {
        var socket = Listening();
        socket.Open(_peer.Url);
        _net.Await(_peer.AcceptAsync(plainHttp: true), "the plain answer");
        _net.TickUntil(() => _events.Count > 0, "the error");
        string error = Assert.Single(_events);
        Assert.StartsWith("error:", error);
        // The peer answers 200 where an upgrade needs 101. Finding that number without the
        // "Unknown Error" prefix shows that the exception's message was passed on.
        Assert.Contains("200", error);
        Assert.DoesNotContain("Unknown Error", error);
    }

    [Fact]
    public void WhilePaused_EventsWait_ThenArriveInOneTick_InOrder()
    {
        var socket = Listening();
        var peer = Open(socket);
        socket.Pause = true;
        foreach (byte b in new byte[] { 1, 2, 3 }) _net.Await(peer.SendBinaryAsync([b]), "a frame");
        _net.TickUntil(() => Comp().QueuedCount == 3, "three queued frames");
        // The frames are already queued here, so these extra ticks show that a paused channel
        // holds them back.
        _net.TickFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(["open:"], _events);

        socket.Pause = false;
        // A single direct tick, not TickUntil, so the three frames must all come out in the same
        // drain.
        _net.Game.Loop.Tick(0);
        Assert.Equal(["open:", "data:01", "data:02", "data:03"], _events);
    }

    [Fact]
    public void ACallbackThatPauses_StopsTheDrainAfterItsOwnMessage()
    {
        var socket = Listening();
        var peer = Open(socket);
        // Takes the place of the callback from Listening; if both stayed registered, each frame
        // would add two entries and the counts below would fail.
        socket.OnData(d => { _events.Add("data:" + Hex.Of(d)); socket.Pause = true; });
        socket.Pause = true;
        foreach (byte b in new byte[] { 1, 2, 3 }) _net.Await(peer.SendBinaryAsync([b]), "a frame");
        _net.TickUntil(() => Comp().QueuedCount == 3, "three queued frames");
        // "open:" is already recorded, so the count goes 2, 3, 4 over the three ticks. A drain
        // that overlooked the pause would reach 4 on the first.
        for (int delivered = 1; delivered <= 3; delivered++)
        {
            socket.Pause = false;
            _net.Game.Loop.Tick(0);
            Assert.Equal(delivered + 1, _events.Count);
        }
    }

    [Fact]
    public void AnEventWithoutItsCallback_IsDropped()
    {
        var socket = Listening();
        var peer = Open(socket);
        socket.OnMessage(null);
        _net.Await(peer.SendTextAsync("lost"), "a text frame");
        _net.Await(peer.SendBinaryAsync([7]), "a binary frame");
        // The text was sent before the binary frame, so once the binary event is here the text has
        // already been passed over.
        _net.TickUntil(() => _events.Count == 2, "the binary frame");
        // Registering the callback again must not bring the lost text back.
        socket.OnMessage(m => _events.Add("text:" + m));
        _net.TickFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(["open:", "data:07"], _events);
    }

    [Fact]
    public void ANewChannel_DestroysTheOldOneAtOnce_ClosingItsSocket_AndDroppingItsEvents()
    {
        var old = Listening();
        var peer = Open(old);
        var oldComp = Comp();
        // Keeps the frame in the old queue, so that the replacement has an undelivered event to
        // drop.
        old.Pause = true;
        _net.Await(peer.SendBinaryAsync([5]), "a frame");
        _net.TickUntil(() => oldComp.QueuedCount == 1, "the queued frame");

        var fresh = new NetWebSocket();

        // Checked with no tick in between, so constructing the new channel must itself destroy the
        // old component.
        Assert.True(oldComp.IsDestroyed);
        Assert.NotSame(oldComp, Comp());
        _net.Await(peer.ReceiveUntilCloseAsync(), "the old socket's close");
        // With the new channel free to drain, a frame carried over from the old queue would show
        // up as "data:05".
        fresh.Pause = false;
        _net.TickFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(["open:"], _events);
    }

    [Fact]
    public void Draining_AllocatesNothingOnTheMainThread()
    {
        var socket = Listening();
        var peer = Open(socket);
        int delivered = 0;
        // Counts instead of recording, because building text for _events would allocate inside the
        // measured tick.
        socket.OnData(_ => delivered++);
        for (int round = 0; round < 2; round++)
        {
            socket.Pause = true;
            _net.Await(peer.SendRawAsync(ManyFrames(500)), "the frames");
            _net.TickUntil(() => Comp().QueuedCount == 500, "the queued frames");
            socket.Pause = false;
            // Counts this thread's allocations, so receiving work on other threads stays out of
            // the figure. Read right around the tick, it also leaves out the sending and the
            // asserts.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _net.Game.Loop.Tick(0);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(500 * (round + 1), delivered);
            if (round == 1) Assert.Equal(0, allocated);  // the first round grows the queue and the pool of shells
        }
    }

    /// <summary>
    /// Six bytes make one whole server frame: 82 is the final flag plus the binary opcode, 04 the
    /// payload length, then four payload bytes. For 500 frames that is 3,000 bytes, which
    /// SendRawAsync puts out in one write.
    /// </summary>
    private static byte[] ManyFrames(int count)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < count; i++) bytes.AddRange([0x82, 0x04, 0x03, 0x00, 0x00, 0x00]);
        return [.. bytes];
    }

    [Fact]
    public void ABadUrl_IsAnErrorEvent_NotAnException()
    {
        var socket = Listening();
        // Open has to return normally for this http address; the failure comes through the OnError
        // callback as the frames tick.
        socket.Open("http://127.0.0.1/");
        _net.TickUntil(() => _events.Count > 0, "the error");
        Assert.StartsWith("error:", Assert.Single(_events));
    }
}
