using Tilehall.Engine.Loop;

namespace Tilehall.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (any visibility, taking nothing or one string) on every
    /// component of this object that has one, in component order, disabled ones included; a method that takes a string
    /// gets <paramref name="value"/>. An exception from one receiver is reported and the others still run.
    /// Returns how many receivers were called. Internal: it reaches methods of any visibility, which the engine's own
    /// message sources (native messages, animation events) may do and scripts may not.
    /// </summary>
    internal int SendMessage(string methodName, string? value = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed) return 0;
        int called = 0;
        // Snapshot: a receiver may add or remove components of this object.
        var snapshot = ListPool<Component>.Rent();
        snapshot.AddRange(ComponentList);
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed || MessageReceivers.Find(c.GetType(), methodName) is not { } receiver) continue;
            called++;
            try { receiver(c, value); }
            catch (Exception ex) { EngineLoop.ReportException(ex); }
        }
        ListPool<Component>.Return(snapshot);
        return called;
    }
}
