/// <summary>A light singleton holder: no lock and no registration with <see cref="SingletonManager"/>.</summary>
public class SingletonProvider<T> where T : class, new()
{
    private SingletonProvider() { }

    private static class SingletonCreator
    {
        public static T? Instance = new();
    }

    public static T Instance => SingletonCreator.Instance ??= new T();

    public static void Clear() => SingletonCreator.Instance = null;
}
