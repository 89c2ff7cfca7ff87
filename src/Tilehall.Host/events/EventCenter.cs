/// <summary>The process-wide emitter; the host registers nothing on it.</summary>
public class EventCenter : IEventEmitter
{
    /// <summary>The shared instance: built on first use, dropped by <see cref="SingletonManager.DestroyAllSingleton"/>, then built afresh.</summary>
    public static EventCenter GetInstance() => SingletonBase<EventCenter>.GetInstance();
}
