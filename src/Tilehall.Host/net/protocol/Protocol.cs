using System.Text;
using System.Text.Json.Nodes;
using Tarn;
using Tessera.Protobuf;
using Tilehall.Engine.Log;

namespace Tessera.NetClient;

/// <summary>
/// The state of one game-server connection (start → handshaking → working → closed): sends the handshake,
/// reads the answer, acknowledges it, then hands data messages to the client and heartbeats to the heartbeat
/// service. Main thread only: received packages come from the channel's queue drain.
/// </summary>
/// <remarks>
/// One rule for bytes that do not decode (a handshake answer that is not one included): the text of what was
/// wrong goes to the log, the client is told <see cref="NetError.MsgTypeError"/>, and the connection closes.
/// Errors raised by the client's own callbacks are not caught here.
/// </remarks>
public class Protocol
{
    private const string LogTag = "Protocol";
    private static readonly byte[] s_heartbeat = PackageProtocol.encode(PackageType.PKG_HEARTBEAT);
    private static readonly byte[] s_handshakeAck = PackageProtocol.encode(PackageType.PKG_HANDSHAKE_ACK);

    private MessageProtocol? messageProtocol;
    private readonly Transporter transporter;
    private readonly HandShakeService handshake;
    private HeartBeatService? heartBeatService;
    private readonly TesseraClient pc;

    public Protocol(TesseraClient pc, Transporter transporter)
    {
        this.pc = pc;
        this.transporter = transporter;
        transporter.OnPackagesInPlace(processMessage);
        transporter.badBytes = OnBadBytes;
        handshake = new HandShakeService(this);
        state = ProtocolState.start;
    }

    public ProtocolState state { get; private set; }

    /// <summary>The mean heartbeat round trip in milliseconds.</summary>
    /// <exception cref="InvalidOperationException">The handshake answer has not been processed yet.</exception>
    public int SignalIntensity => heartBeatService?.SignalIntensity
        ?? throw new InvalidOperationException("SignalIntensity is known once the handshake answer has been processed");

    /// <summary>The connection's message layer; null until the handshake answer.</summary>
    internal MessageProtocol? MessageLayer => messageProtocol;

    // The script form first: the binding gives a Lua function to the first overload whose delegate type fits.
    /// <summary>Sends the handshake; <paramref name="callback"/> gets the answer's user object as JSON text.</summary>
    public void start(JsonObject? user, Action<string>? callback)
    {
        EngineLog.Log("Protocol.start: the handshake answer's user object goes to the script as JSON text");
        start(user, callback is null ? null : (Action<JsonObject>)(answer => callback(JsonBody.ToText(answer))));
    }

    /// <summary>Sends the handshake request with <paramref name="user"/> (an empty object when null).</summary>
    public void start(JsonObject? user, Action<JsonObject>? callback)
    {
        handshake.request(user, callback);
        state = ProtocolState.handshaking;
    }

    /// <summary>The script form: <paramref name="msg"/> is JSON text holding an object.</summary>
    /// <exception cref="ProtocolException">The text is not a JSON object.</exception>
    public void send(string route, uint id, string msg) => send(route, id, JsonBody.Parse(Encoding.UTF8.GetBytes(msg)));

    /// <summary>A request (<paramref name="id"/> not 0) or a notify; dropped without a report unless the connection is working.</summary>
    /// <exception cref="ProtocolException">The route is too long, the id is still waiting, or the body does not fit the route's description.</exception>
    public void send(string route, uint id, JsonObject msg)
    {
        if (state != ProtocolState.working) return;
        transporter.Send(messageProtocol!.encodePackage(route, id, msg));
    }

    public void send(string route, JsonObject msg) => send(route, 0, msg);

    /// <summary>A package without body; dropped once closed.</summary>
    public void send(PackageType type)
    {
        if (state == ProtocolState.closed) return;
        transporter.Send(type switch
        {
            PackageType.PKG_HEARTBEAT => s_heartbeat,
            PackageType.PKG_HANDSHAKE_ACK => s_handshakeAck,
            _ => PackageProtocol.encode(type),
        });
    }

    /// <summary>A package with <paramref name="body"/>; dropped once closed.</summary>
    public void send(PackageType type, byte[] body)
    {
        if (state == ProtocolState.closed) return;
        transporter.Send(PackageProtocol.encode(type, body));
    }

    /// <summary>A package whose body is the JSON text of <paramref name="msg"/>; nothing for <see cref="PackageType.PKG_DATA"/>.</summary>
    public void send(PackageType type, JsonObject msg)
    {
        if (type == PackageType.PKG_DATA) return;
        send(type, JsonBody.ToUtf8(msg));
    }

    /// <summary>One whole received package, header included.</summary>
    public void processMessage(byte[] bytes) => processMessage(new ArraySegment<byte>(bytes));

    /// <summary>As <see cref="processMessage(byte[])"/>, for bytes read during the call only: a data message reaches
    /// the client as <see cref="MessageText"/>, its text lent from these bytes or the decoder's output.</summary>
    internal void processMessage(ArraySegment<byte> bytes)
    {
        if (bytes.Count < PackageHeader.Size)
        {
            OnBadBytes(new ProtocolException(ProtocolErrorKind.PackageTooShort));
            return;
        }
        var type = (PackageType)bytes[0];
        var body = bytes[PackageHeader.Size..];
        if (type == PackageType.PKG_DATA && state == ProtocolState.working)
        {
            heartBeatService!.resetTimeout(HeartBeatService.HeartBeatRecvType.OtherMsg);
            MessageText message;
            try
            {
                if (!messageProtocol!.TryDecodeText(body, out message)) return;
            }
            catch (ProtocolException e)
            {
                OnBadBytes(e);
                return;
            }
            pc.ProcessMessage(message);
        }
        else if (type == PackageType.PKG_HEARTBEAT && state == ProtocolState.working)
        {
            heartBeatService!.resetTimeout(HeartBeatService.HeartBeatRecvType.HeartBeat);
        }
        else if (type == PackageType.PKG_HANDSHAKE && state == ProtocolState.handshaking)
        {
            HandshakeAnswer answer;
            try
            {
                answer = HandshakeAnswer.Read(JsonBody.Parse(body));
            }
            catch (ProtocolException e)
            {
                OnBadBytes(e);
                return;
            }
            Accept(answer);
        }
        else
        {
            pc.Disconnect(type == PackageType.PKG_KICK ? NetError.Kick : NetError.MsgTypeError);
            close();
        }
    }

    /// <summary>Reads the handshake answer and starts working: message layer, heartbeats, acknowledgement, then the
    /// start callback with the answer's user object.</summary>
    /// <exception cref="ProtocolException">"Handshake error! Please check your handshake config." for an answer that
    /// is not shaped as one, or a dictionary value beyond 16 bits; nothing has been sent then.</exception>
    public void processHandshakeData(JsonObject msg) => Accept(HandshakeAnswer.Read(msg));

    public void close()
    {
        transporter.stop();
        heartBeatService?.stop();
        state = ProtocolState.closed;
    }

    public void ImmediateSendHeartBeat() => heartBeatService?.ImmediateSend();

    public TesseraClient getTesseraClient() => pc;

    /// <summary>Silences the heartbeat of a connection that a newer one replaces, so that its timer can no longer
    /// report a time-out to the client.</summary>
    internal void StopHeartBeat() => heartBeatService?.stop();

    private void Accept(HandshakeAnswer answer)
    {
        messageProtocol = answer.MessageProtocol;
        heartBeatService = new HeartBeatService(answer.HeartbeatSeconds, this);
        if (answer.HeartbeatSeconds >= 1) heartBeatService.start();
        handshake.ack();
        state = ProtocolState.working;
        handshake.invokeCallback(answer.User);
    }

    private void OnBadBytes(ProtocolException e)
    {
        Log.Error(e.Message, LogTag);
        pc.Disconnect(NetError.MsgTypeError);
        close();
    }
}
