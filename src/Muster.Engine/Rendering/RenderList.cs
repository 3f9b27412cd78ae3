using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Muster.Engine;

/// <summary>Something kept in one <see cref="RenderList{T}"/>; the list stores where it sits so removal is O(1).</summary>
internal interface IRenderListItem
{
    int renderListIndex { get; set; }

    /// <summary>The list it is in, so it leaves that one even when another world is current.</summary>
    object? renderListOwner { get; set; }
}

/// <summary>
/// An unordered list of live items that adds and removes in O(1) by swapping the last item into
/// the gap. The renderer walks it by index or as a span; nothing is allocated after it has grown.
/// </summary>
public sealed class RenderList<T> where T : class
{
    private readonly List<T> _items;

    internal RenderList(int capacity) => _items = new List<T>(capacity);

    /// <summary>Makes room for <paramref name="count"/> items in all.</summary>
    internal void EnsureCapacity(int count) => _items.EnsureCapacity(count);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>The items as a span; do not keep it past a change of the list.</summary>
    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(_items);

    internal void Add(T item)
    {
        var entry = (IRenderListItem)item;
        if (entry.renderListIndex >= 0) return;
        entry.renderListIndex = _items.Count;
        entry.renderListOwner = this;
        _items.Add(item);
    }

    /// <summary>Takes the item out of whichever list holds it.</summary>
    internal static void Unlist(T item) => (((IRenderListItem)item).renderListOwner as RenderList<T>)?.Remove(item);

    internal void Remove(T item)
    {
        var entry = (IRenderListItem)item;
        int i = entry.renderListIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            T moved = _items[last];
            _items[i] = moved;
            ((IRenderListItem)moved).renderListIndex = i;
        }
        _items.RemoveAt(last);
        entry.renderListIndex = -1;
        entry.renderListOwner = null;
    }
}
