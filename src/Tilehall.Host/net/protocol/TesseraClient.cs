using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tessera.Protobuf;

namespace Tessera.NetClient;

/// <summary>
/// The game-server client the scripts use: one <see cref="Transporter"/> and one <see cref="Protocol"/> per
/// connection, the handshake started when the socket opens, and connection events, responses and pushes turned
/// into events. The client is itself the emitter of "connected" (the handshake's user object), "disconnect"
/// (the <see cref="NetError"/> code) and of every push, by route; responses fire the once-listener of their
/// request id. Main thread only.
/// </summary>
/// <remarks>
/// Scripts see JSON objects as JSON text: a Lua listener gets the text (decode it with "rapidjson"), and the
/// script forms of <see cref="Request(string, string, Action{object})"/>, <see cref="Notify(string, string)"/> and
/// <see cref="SimulationNetPushMessage(string, string)"/> take text. See <see cref="IEventEmitter"/> for how Lua
/// functions become listeners.
/// </remarks>
public class TesseraClient : IEventEmitter
{
    private static readonly Action<string> s_ignoreClose = static _ => { };

    protected readonly IEventEmitter m_responeEvent = new();
    protected readonly JsonObject m_emptyMsg = new();
    protected Transporter? m_transporter;
    protected Protocol? m_protocol;
    protected uint m_reqID = 1;
    protected TesseraClientProtoMode m_mode = TesseraClientProtoMode.Json;

    /// <summary>The protocol of the current connection; null before the first <see cref="InitClient"/> and after <see cref="Reset"/>.</summary>
    public Protocol? protocol => m_protocol;

    /// <summary>The id the next request gets.</summary>
    public uint NextRequestId => m_reqID;

    /// <summary>The channel's pause (events held back while true); false, and not settable, without a connection.</summary>
    public bool Pause
    {
        get => m_transporter?.Pause ?? false;
        set
        {
            if (m_transporter is not null) m_transporter.Pause = value;
        }
    }

    /// <summary>Connects to "ws://" + <paramref name="ip"/>, then ":" + <paramref name="port"/> unless it is −1.</summary>
    public virtual void InitClient(string ip, int port) =>
        Connect("ws://" + ip + (port == -1 ? "" : ":" + port.ToString(CultureInfo.InvariantCulture)));

    /// <summary>A new reader and protocol on <paramref name="url"/>. The channel of an earlier connection is replaced
    /// (its socket closed, its queued events dropped); its protocol is left as it is, but its heartbeat stops.</summary>
    public void Connect(string url)
    {
        m_protocol?.StopHeartBeat();
        m_transporter = new Transporter();
        m_protocol = new Protocol(this, m_transporter);
        m_transporter.OnOpen(OnOpen);
        m_transporter.OnError(OnError);
        m_transporter.OnClose(OnClose);
        m_transporter.connect(url);
    }

    public void SetProtoModel(TesseraClientProtoMode mode) => m_mode = mode;

    // Script forms first throughout: the binding gives a Lua function to the first overload whose delegate type fits.
    public void Request(string route, Action<object?> cb) => Request(route, m_emptyMsg, null, cb);

    /// <summary>A request with an empty body; <paramref name="cb"/> gets the response. Json mode only.</summary>
    public void Request(string route, Action<JsonObject> cb) => Request(route, m_emptyMsg, cb, null);

    /// <summary>The script form: <paramref name="msg"/> is JSON text; the response reaches <paramref name="cb"/> as JSON text.</summary>
    /// <exception cref="ProtocolException">The text is not a JSON object; no id is used then.</exception>
    public void Request(string route, string msg, Action<object?> cb)
    {
        if (m_mode != TesseraClientProtoMode.Json) return;
        Request(route, ParseText(msg), null, cb);
    }

    /// <summary>
    /// Json mode only: registers <paramref name="cb"/> for the response to the next id, sends, and moves to the next id
    /// whether or not the message went out (it is dropped before the handshake completes). A send that raises leaves
    /// the id unchanged and the listener registered.
    /// </summary>
    public void Request(string route, JsonObject msg, Action<JsonObject> cb) => Request(route, msg, cb, null);

    public void Notify(string route, string msg)
    {
        if (m_mode != TesseraClientProtoMode.Json) return;
        Notify(route, ParseText(msg));
    }

    /// <summary>A notify (id 0). Json mode only.</summary>
    public void Notify(string route, JsonObject msg)
    {
        if (m_mode != TesseraClientProtoMode.Json) return;
        m_protocol?.send(route, 0, msg);
    }

    /// <summary>Each decoded data message as an object. Json mode: a push fires the event named by its
    /// route, a response the once-listener of its id.</summary>
    public virtual void ProcessMessage(Message msg)
    {
        if (m_mode != TesseraClientProtoMode.Json) return;
        if (msg.type == MessageType.MSG_PUSH) Emit(msg.route, [msg.data]);
        else if (msg.type == MessageType.MSG_RESPONSE) Answer(msg.id.ToString(CultureInfo.InvariantCulture), msg.data);
    }

    /// <summary>Called by the protocol with each decoded data message, its text lent for the call only: here it
    /// becomes a <see cref="Message"/> for <see cref="ProcessMessage(Message)"/>; a client that only passes the
    /// text on overrides this to do so without one.</summary>
    public virtual void ProcessMessage(in MessageText msg) =>
        ProcessMessage(new Message(msg.Type, msg.Route, msg.Id, Encoding.UTF8.GetString(msg.Utf8)));

    public void SimulationNetPushMessage(string route, string data) => SimulationNetPushMessage(route, ParseText(data));

    /// <summary>A push delivered locally, in either mode; it never reaches <see cref="ProcessMessage"/>.</summary>
    public void SimulationNetPushMessage(string route, JsonObject data) => Emit(route, [data]);

    /// <summary>
    /// The connection is over: fires "disconnect" with <paramref name="err"/>, makes sure the close that follows an
    /// error, kick or time-out is not reported again, and resets the client.
    /// </summary>
    public virtual void Disconnect(int err)
    {
        Emit(NetEventName.EDisconnect, [err]);
        if (err != NetError.SocketClose && m_transporter is not null) m_transporter.OnClose(s_ignoreClose);
        Reset();
    }

    /// <summary>Closes and drops the protocol and the channel, then removes every listener of both emitters.</summary>
    public virtual void Reset()
    {
        m_protocol?.close();
        m_protocol = null;
        m_transporter?.Close();
        m_transporter = null;
        m_responeEvent.Clear();
        Clear();
    }

    public void ImmediateSendHeartBeat() => m_protocol?.ImmediateSendHeartBeat();

    /// <summary>Scripts' listeners: "disconnect" carries the integer code, every other event a JSON object.</summary>
    protected override void AddScriptEventAction(string name)
    {
        if (name == NetEventName.EDisconnect) AddEventAction<EventAction<int>>(name);
        else AddEventAction<EventAction<JsonObject>>(name);
    }

    private void OnOpen(string sender) => m_protocol?.start(null, OnConnected);

    private void OnConnected(JsonObject user) => Emit(NetEventName.EConnected, [user]);

    private void OnError(string error) => Disconnect(NetError.SocketError);

    private void OnClose(string sender) => Disconnect(NetError.SocketClose);

    // One of the two callbacks: the typed one, or a script's. (Not told apart with "is": by variance an
    // Action<object> is an Action<JsonObject> too, but the listener list takes only its exact type.)
    private void Request(string route, JsonObject msg, Action<JsonObject>? cb, Action<object?>? scriptCb)
    {
        if (m_mode != TesseraClientProtoMode.Json) return;
        string id = m_reqID.ToString(CultureInfo.InvariantCulture);
        if (scriptCb is not null) m_responeEvent.Once(id, scriptCb);
        else m_responeEvent.Once(id, cb!);
        m_protocol?.send(route, m_reqID, msg);
        m_reqID++;
    }

    // An id is answered once: its name goes with its listener, or every request of a long session would leave one behind.
    private void Answer(string id, JsonObject data)
    {
        try
        {
            m_responeEvent.Emit(id, [data]);
        }
        finally
        {
            m_responeEvent.Forget(id);
        }
    }

    private static JsonObject ParseText(string text) => JsonBody.Parse(Encoding.UTF8.GetBytes(text));
}
