namespace Tilehall.Engine.Scene;

/// <summary>
/// Reused scratch lists for hierarchy walks that run callbacks (which may change the hierarchy and so
/// need a snapshot). Main thread only; nested walks each rent their own list.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> s_free = new();

    public static List<T> Rent() => s_free.Count > 0 ? s_free.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        s_free.Push(list);
    }
}
