using System.Text;
using Tilehall.Engine.Log;

namespace Wren;

/// <summary>
/// Named-message bus with deferred delivery: <see cref="Notify"/> only queues; <see cref="Update"/>,
/// pumped once per frame on the main thread, either delivers the queued batch or moves the messages
/// posted during the previous delivery into the queue — never both in one pump.
/// </summary>
public class NotificationManager
{
    public delegate void MsgCallback(MessageObject eb);

    public Dictionary<string, List<MsgCallback?>> registedCallbacks = new(StringComparer.Ordinal);
    public List<MessageObject> delayedNotifyMsgs = new();
    public List<MessageObject> realCallbacks = new();
    public static bool isInCalling;

    public static NotificationManager Instance => SingletonProvider<NotificationManager>.Instance;

    public void Init() { }

    public void Subscribe(string msgName, MsgCallback msgCallback)
    {
        lock (this)
        {
            if (!registedCallbacks.TryGetValue(msgName, out var list))
                registedCallbacks.Add(msgName, list = new List<MsgCallback?>());
            foreach (var existing in list)
                if (Equals(existing, msgCallback)) return;
            list.Add(msgCallback);
        }
    }

    public void UnSubscribe(string msgName, MsgCallback msgCallback)
    {
        lock (this)
        {
            if (!registedCallbacks.TryGetValue(msgName, out var list)) return;
            int at = list.FindIndex(c => Equals(c, msgCallback));
            if (at >= 0) list.RemoveAt(at);
        }
    }

    public void Notify(string MsgName, params object?[]? MsgParam)
    {
        object? payload = MsgParam is { Length: 1 } ? MsgParam[0] : MsgParam;
        lock (this)
        {
            if (!registedCallbacks.ContainsKey(MsgName)) return;
            var msg = new MessageObject(MsgName, payload);
            (isInCalling ? delayedNotifyMsgs : realCallbacks).Add(msg);
        }
    }

    public void Update()
    {
        bool delivered = false;
        Monitor.Enter(this);
        try
        {
            if (realCallbacks.Count > 0)
            {
                isInCalling = true;
                foreach (var eb in realCallbacks)
                    Deliver(eb);
                realCallbacks.Clear();
                delivered = true;
            }
            else
            {
                realCallbacks.AddRange(delayedNotifyMsgs);
                delayedNotifyMsgs.Clear();
            }
        }
        finally
        {
            Monitor.Exit(this);
        }
        // Cleared only after the lock is released, and only when the batch went through: a pump that
        // failed half-way delivers the same batch again next time.
        if (delivered) isInCalling = false;
    }

    private void Deliver(MessageObject eb)
    {
        if (!registedCallbacks.ContainsKey(eb.MsgName))
        {
            EngineLog.Log("MSG_ALREADY_DELETED:" + eb.MsgName);
            return;
        }
        // The list is looked up again at every step (a callback may subscribe, unsubscribe or reset);
        // a name removed by a Reset during its own walk makes the indexer throw, ending the pump.
        for (int i = 0; i < registedCallbacks[eb.MsgName].Count; i++)
        {
            var callback = registedCallbacks[eb.MsgName][i];
            if (callback is null) continue;
            try
            {
                callback(eb);
            }
            catch (Exception ex)
            {
                EngineLog.Error("CallbackError:" + eb.MsgName + " : " + ex);
            }
        }
    }

    /// <summary>Drops every registration except those whose name begins with "_"; queued messages stay.</summary>
    public void Reset()
    {
        var kept = new Dictionary<string, List<MsgCallback?>>(StringComparer.Ordinal);
        foreach (var (name, list) in registedCallbacks)
            if (name.StartsWith('_')) kept.Add(name, list);
        registedCallbacks = kept;
    }

    public void Destroy() => Reset();

    /// <summary>Writes a listing of the registrations to the engine log.</summary>
    public void PrintMsg()
    {
        var text = new StringBuilder();
        foreach (var (name, list) in registedCallbacks)
        {
            if (list.Count == 0) continue;
            text.Append(name).Append(':').Append(list.Count).Append('\n');
            foreach (var callback in list)
                text.Append('\t').Append(callback?.Method.Name).Append("--").Append(callback?.Target?.ToString() ?? "").Append('\n');
        }
        EngineLog.Log(text.ToString());
    }
}
