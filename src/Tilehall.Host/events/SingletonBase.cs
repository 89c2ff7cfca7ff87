/// <summary>
/// Lazily created, lock-guarded singleton of <typeparamref name="T"/>, dropped by
/// <see cref="SingletonManager.DestroyAllSingleton"/>; the next access builds a fresh one.
/// </summary>
public abstract class SingletonBase<T> where T : class, new()
{
    private static readonly object lockHelper = new();
    private static volatile T? m_instance;
    private static SingletonManager.VoidDelegate? s_destroyCallback;

    protected SingletonBase() { }

    public static T GetInstance()
    {
        var fast = m_instance;
        if (fast is not null) return fast;
        lock (lockHelper)
        {
            if (m_instance is null)
            {
                m_instance = new T();
                s_destroyCallback ??= Destroy;
                SingletonManager.RegSingleton(s_destroyCallback);
            }
            return m_instance;
        }
    }

    public static void Destroy() => m_instance = null;
}
