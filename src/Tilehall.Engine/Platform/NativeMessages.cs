using System.Collections.Concurrent;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Platform;

/// <summary>
/// String messages from native code to the scene: <see cref="SendMessage"/> may be called from any thread (SDK
/// callbacks arrive on their own threads); the frame loop delivers what is queued on the main thread, early in the
/// next frame, to the method of that name (any visibility, taking one string or nothing) of every component of the
/// named object.
/// </summary>
public static class NativeMessages
{
    private static readonly ConcurrentQueue<(string ObjectName, string MethodName, string Message)> s_queue = new();

    /// <summary>
    /// Queues <paramref name="message"/> for the method <paramref name="methodName"/> of the active object found by
    /// <paramref name="objectName"/> (a name, or a slash path such as "TSR/Response").
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        s_queue.Enqueue((objectName, methodName, message ?? ""));
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int Pending => s_queue.Count;

    /// <summary>Delivers the queued messages, oldest first; the frame loop calls it once per frame.</summary>
    internal static void Deliver()
    {
        // Only what was queued before this frame: a receiver that sends again is served next frame.
        for (int n = s_queue.Count; n > 0 && s_queue.TryDequeue(out var m); n--)
        {
            var target = SceneObject.Find(m.ObjectName);
            if (target is null)
                EngineLog.Warning($"Native message '{m.MethodName}' for '{m.ObjectName}': no active object of that name");
            else if (target.SendMessage(m.MethodName, m.Message) == 0)
                EngineLog.Warning($"Native message '{m.MethodName}' for '{m.ObjectName}' has no receiver");
        }
    }

    /// <summary>Drops what is queued; a new world starts without the old one's messages.</summary>
    internal static void Clear() => s_queue.Clear();
}
