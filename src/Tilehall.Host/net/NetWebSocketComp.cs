using System.Buffers;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;

/// <summary>
/// The game-server channel: owns the library socket and turns its events, raised on other threads, into calls
/// on the main thread. Every event is queued under <see cref="m_msgQueueLock"/>; the frame tick drains the
/// queue, callbacks included, under the same lock. At most one lives at a time, on the child
/// "NetWebSocketComp" of "TSR".
/// </summary>
public class NetWebSocketComp : Behaviour
{
    // Shells of delivered events kept for reuse, so that a received frame costs its own bytes and nothing more.
    private const int MaxFreeMessages = 4096;

    private static NetWebSocketComp? m_instance;

    private bool m_isPause;
    private WebSocketConnection? m_webSocket;
    private Action<string>? m_onOpen;
    private Action<string>? m_onClose;
    private Action<string>? m_onError;
    private Action<string>? m_onMessage;
    private Action<byte[]>? m_onData;
    // The package reader's: the frame's bytes where they lie, for the call only (no array of their own).
    private Action<byte[], int>? m_onDataInPlace;
    // The package reader's: a message over the size limit is bad data, not a socket failure.
    private Action<string>? m_onBadData;
    private object m_msgQueueLock = new();
    private Queue<NetEventMessage> m_msgQueue = new();
    private Stack<NetEventMessage> m_freeMessages = new();

    /// <summary>While true, events stay queued; they are delivered in order at the first tick after it is cleared.</summary>
    public bool Pause
    {
        get => m_isPause;
        set => m_isPause = value;
    }

    /// <summary>
    /// A fresh channel: destroys the live one first (its socket is closed, its queued events are dropped), then
    /// finds or adds the component under "TSR" and resets it.
    /// </summary>
    public static NetWebSocketComp CreateSocket()
    {
        if (m_instance is not null) DestroyImmediate(m_instance);
        m_instance = null;
        var comp = (NetWebSocketComp)Common.AddTSRSceneObject("NetWebSocketComp", "NetWebSocketComp");
        m_instance = comp;
        comp.Reset();
        return comp;
    }

    /// <summary>New lock and empty queue, no callbacks, and the socket closed. The pause flag stays.</summary>
    public void Reset()
    {
        m_msgQueueLock = new object();
        m_msgQueue = new Queue<NetEventMessage>();
        m_freeMessages = new Stack<NetEventMessage>();
        m_onOpen = m_onClose = m_onError = m_onMessage = null;
        m_onData = null;
        m_onDataInPlace = null;
        m_onBadData = null;
        Close();
    }

    /// <summary>Opens a socket on <paramref name="url"/> unless one is open already (the URL is then ignored).
    /// Returns at once; the outcome arrives as an open or error event.</summary>
    public void Open(string url)
    {
        // A channel that a newer one replaced is never drained again: a socket opened on it would live unheard.
        if (IsDestroyed) return;
        if (m_webSocket is { IsOpen: true }) return;
        // An earlier socket that is not open is not closed here and keeps its bindings.
        var socket = new WebSocketConnection(url);
        m_webSocket = socket;
        socket.Opened += OnSocketOpen;
        socket.TextReceived += OnSocketMessage;
        socket.DataReceived += OnSocketData;
        socket.Closed += OnSocketClosed;
        socket.Failed += OnSocketError;
        socket.Connect();
    }

    public void Close()
    {
        if (m_webSocket is null) return;
        m_webSocket.Close();
        m_webSocket = null;
    }

    /// <summary>A text frame; dropped without a report when there is no socket.</summary>
    public void Send(string message) => m_webSocket?.Send(message);

    /// <summary>A binary frame; dropped without a report when there is no socket.</summary>
    public void Send(byte[] data) => m_webSocket?.Send(data);

    public void OnOpen(Action<string>? callback) => m_onOpen = callback;
    public void OnClose(Action<string>? callback) => m_onClose = callback;
    public void OnError(Action<string>? callback) => m_onError = callback;
    public void OnMessage(Action<string>? callback) => m_onMessage = callback;
    public void OnData(Action<byte[]>? callback)
    {
        m_onData = callback;
        m_onDataInPlace = null;
    }

    /// <summary>Instead of <see cref="OnData"/>: the first <c>count</c> bytes of an array that is reused once the
    /// callback returns.</summary>
    internal void OnDataInPlace(Action<byte[], int>? callback)
    {
        m_onDataInPlace = callback;
        m_onData = null;
    }
    internal void OnBadData(Action<string>? callback) => m_onBadData = callback;

    /// <summary>Events queued and not delivered yet; for tests and diagnostics.</summary>
    internal int QueuedCount
    {
        get { lock (m_msgQueueLock) return m_msgQueue.Count; }
    }

    protected override void Update()
    {
        // The lock object of this moment is the one released, even when a callback resets the channel (and so
        // replaces it) or throws. The queue is read afresh for every message for the same reason.
        var gate = m_msgQueueLock;
        lock (gate)
        {
            while (m_msgQueue.Count > 0 && !m_isPause)
            {
                var message = m_msgQueue.Dequeue();
                var (type, msg, data, length, badData) = (message.type, message.msg, message.data, message.length, message.badData);
                Recycle(message);
                switch (type)
                {
                    case NetEventMessage.Type.onOpen: m_onOpen?.Invoke(msg!); break;
                    case NetEventMessage.Type.onClose: m_onClose?.Invoke(msg!); break;
                    case NetEventMessage.Type.onError when badData && m_onBadData is not null: m_onBadData(msg!); break;
                    case NetEventMessage.Type.onError: m_onError?.Invoke(msg!); break;
                    case NetEventMessage.Type.onMessage: Tarn.ScriptProfiler.CountMessage(); m_onMessage?.Invoke(msg!); break;
                    case NetEventMessage.Type.onData: Deliver(data!, length); break;
                }
            }
        }
    }

    // A frame queued for the in-place callback is in the socket's rented array (length says how much of it), one
    // queued for OnData in an array of its own; a callback changed in between takes either.
    private void Deliver(byte[] data, int length)
    {
        bool rented = length >= 0;
        if (!rented) length = data.Length;
        // The package reader counts the messages of its frames itself: a frame may carry many.
        if (m_onDataInPlace is { } inPlace)
        {
            inPlace(data, length);
        }
        else
        {
            Tarn.ScriptProfiler.CountMessage();
            m_onData?.Invoke(rented ? data.AsSpan(0, length).ToArray() : data);
        }
        if (rented) ArrayPool<byte>.Shared.Return(data);
    }

    protected override void OnDestroy()
    {
        Reset();
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    // The handlers below run on the library's threads and touch nothing but the queue.

    private void OnSocketOpen(WebSocketConnection socket) => Enqueue(NetEventMessage.Type.onOpen, "", null);

    /// <summary>The close code is not passed on: the reason text is all the callback gets.</summary>
    private void OnSocketClosed(WebSocketConnection socket, ushort code, string message) => Enqueue(NetEventMessage.Type.onClose, message, null);

    private void OnSocketMessage(WebSocketConnection socket, string message) => Enqueue(NetEventMessage.Type.onMessage, message, null);

    // The copy a byte-array callback needs is made here, off the main thread.
    private void OnSocketData(WebSocketConnection socket, byte[] data, int length)
    {
        if (m_onDataInPlace is not null)
        {
            Enqueue(NetEventMessage.Type.onData, null, data, length: length);
            return;
        }
        var own = data.AsSpan(0, length).ToArray();
        ArrayPool<byte>.Shared.Return(data);
        Enqueue(NetEventMessage.Type.onData, null, own, length: -1);
    }

    private void OnSocketError(WebSocketConnection socket, Exception? exception) =>
        Enqueue(NetEventMessage.Type.onError, ErrorText(socket.Response, exception), null, badData: exception is WebSocketMessageTooLargeException);

    /// <summary>The exception's message; without one, "Unknown Error " and the status line of the opening answer if
    /// there was one. A text that is not empty is also written to the engine log.</summary>
    internal static string ErrorText((int Status, string? Reason)? response, Exception? exception)
    {
        string status = response is { } r ? string.Format("Status Code from Server: {0} and Message: {1}", r.Status, r.Reason) : "";
        string error = exception is not null ? exception.Message : "Unknown Error " + status;
        if (error.Length > 0) EngineLog.Log("=========================-------------------" + "OnSocketError" + " :" + error);
        return error;
    }

    private void Enqueue(NetEventMessage.Type type, string? msg, byte[]? data, bool badData = false, int length = 0)
    {
        var gate = m_msgQueueLock;
        lock (gate)
        {
            if (m_freeMessages.TryPop(out var message)) message.Set(type, msg, data);
            else message = new NetEventMessage(type, msg, data);
            message.badData = badData;
            message.length = length;
            m_msgQueue.Enqueue(message);
        }
    }

    // Called by the drain, which holds the lock.
    private void Recycle(NetEventMessage message)
    {
        if (m_freeMessages.Count >= MaxFreeMessages) return;
        message.Set(NetEventMessage.Type.onOpen, null, null);
        m_freeMessages.Push(message);
    }

    /// <summary>One queued event of the socket.</summary>
    public class NetEventMessage
    {
        public Type type;
        public string? msg;
        public byte[]? data;
        // The bytes of a rented data array that were received; −1 when data is the frame's own array.
        internal int length;
        internal bool badData;

        public NetEventMessage(Type type, string? msg, byte[]? data) => Set(type, msg, data);

        internal void Set(Type type, string? msg, byte[]? data)
        {
            this.type = type;
            this.msg = msg;
            this.data = data;
            badData = false;
        }

        public enum Type
        {
            onOpen = 0,
            onClose = 1,
            onError = 2,
            onMessage = 3,
            onData = 4,
        }
    }
}
