namespace Tilehall.Engine.Scripting;

/// <summary>
/// A host-side list of integers scripts can index (from 0, like every host index), grow and count. Other lists cross
/// to scripts as Lua tables; this one stays a host object, so what a script keeps in it stays in the host.
/// </summary>
public sealed class IntList
{
    private readonly List<int> _items;

    public IntList() => _items = new List<int>();

    public IntList(int[] values) => _items = new List<int>(values);

    public int Count => _items.Count;

    public int Get(int index) => _items[index];
    public void Set(int index, int value) => _items[index] = value;
    public void Add(int value) => _items.Add(value);
    public void Insert(int index, int value) => _items.Insert(index, value);
    public void RemoveAt(int index) => _items.RemoveAt(index);

    /// <summary>Removes the first <paramref name="value"/>; false when there is none.</summary>
    public bool Remove(int value) => _items.Remove(value);
    public bool Contains(int value) => _items.Contains(value);

    /// <summary>Index of the first <paramref name="value"/>, or -1.</summary>
    public int IndexOf(int value) => _items.IndexOf(value);
    public void Clear() => _items.Clear();
    public void Sort() => _items.Sort();

    /// <summary>A copy, as a Lua sequence.</summary>
    public int[] ToArray() => _items.ToArray();
}
