/// <summary>
/// Drops every <see cref="SingletonBase{T}"/> instance at once: each holder registers its destroy
/// callback here when it creates an instance.
/// </summary>
public class SingletonManager
{
    public delegate void VoidDelegate();

    private static readonly List<VoidDelegate> m_singletonList = new();

    public static void RegSingleton(VoidDelegate fun) => m_singletonList.Add(fun);

    /// <summary>Calls every registered callback in order, then empties the list; a throwing callback stops the walk and leaves the list as it was.</summary>
    public static void DestroyAllSingleton()
    {
        for (int i = 0; i < m_singletonList.Count; i++)
            m_singletonList[i]();
        m_singletonList.Clear();
    }

    internal static int RegisteredCount => m_singletonList.Count;
}
