using System.Collections;

namespace Pegfall.Engine.Core;

/// <summary>
/// A read-only view of a node's children or components. A struct with a struct enumerator, so a
/// <c>foreach</c> over it allocates nothing; it still converts to the interfaces for LINQ and tests.
/// Changing the list during a <c>foreach</c> throws, as it always did: walks that may change the tree copy first.
/// </summary>
public readonly struct NodeList<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal NodeList(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public bool Contains(T item) => _items.Contains(item);

    public int IndexOf(T item) => _items.IndexOf(item);

    public T[] ToArray() => _items.ToArray();

    /// <summary>Copies the items into <paramref name="buffer"/> (cleared first): a snapshot to walk while the list may change.</summary>
    public void CopyTo(List<T> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        buffer.AddRange(_items);
    }
}
