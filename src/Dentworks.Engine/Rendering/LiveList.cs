using System.Runtime.InteropServices;

namespace Dentworks.Engine;

/// <summary>
/// The live components of one kind in one host. Swap-remove keeps add and remove O(1) and iteration
/// allocation-free; the order is therefore not the order of registration.
/// </summary>
internal sealed class LiveList<T>
    where T : class, ILiveListMember
{
    private readonly List<T> items = new(16);

    public int Count => items.Count;

    public T this[int index] => items[index];

    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(items);

    public bool Add(T item)
    {
        if (item.LiveIndex >= 0)
        {
            return false;
        }

        item.LiveIndex = items.Count;
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        var index = item.LiveIndex;
        if (index < 0 || index >= items.Count || !ReferenceEquals(items[index], item))
        {
            return false;
        }

        var last = items.Count - 1;
        if (index != last)
        {
            var moved = items[last];
            items[index] = moved;
            moved.LiveIndex = index;
        }

        items.RemoveAt(last);
        item.LiveIndex = -1;
        return true;
    }
}
