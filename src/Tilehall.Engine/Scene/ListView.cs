using System.Collections;

namespace Tilehall.Engine.Scene;

/// <summary>
/// Read-only view of an engine-owned list (children, components). Walk it with foreach: the
/// enumerator is a struct, so per-frame walks do not allocate. Do not change the hierarchy while
/// walking it; copy to a list first.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ListView(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
