using System.Runtime.InteropServices;

namespace Dentworks.Engine;

/// <summary>
/// A list of live components with O(1) add and swap-remove: each member keeps its own index, read and written
/// through <typeparamref name="TSlot"/> so one object can sit in several lists (a particle system is both a
/// renderer and an effect). Iterating allocates nothing.
/// </summary>
internal sealed class LiveList<T, TSlot>
    where T : class
    where TSlot : struct, ILiveSlot<T>
{
    private readonly List<T> items = new(16);
    private T[] snapshot = [];

    public int Count => items.Count;

    public T this[int index] => items[index];

    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(items);

    public bool Add(T item)
    {
        if (default(TSlot).Get(item) >= 0)
        {
            return false;
        }

        default(TSlot).Set(item, items.Count);
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        var index = default(TSlot).Get(item);
        if (index < 0 || index >= items.Count || !ReferenceEquals(items[index], item))
        {
            return false;
        }

        var last = items.Count - 1;
        if (index != last)
        {
            var moved = items[last];
            items[index] = moved;
            default(TSlot).Set(moved, index);
        }

        items.RemoveAt(last);
        default(TSlot).Set(item, -1);
        return true;
    }

    /// <summary>A copy to iterate while members may come and go; hand it back with <see cref="ReleaseSnapshot"/>.</summary>
    public ReadOnlySpan<T> Snapshot()
    {
        if (snapshot.Length < items.Count)
        {
            snapshot = new T[Math.Max(items.Count, snapshot.Length * 2)];
        }

        items.CopyTo(snapshot);
        return snapshot.AsSpan(0, items.Count);
    }

    public void ReleaseSnapshot(int count) => Array.Clear(snapshot, 0, Math.Min(count, snapshot.Length));
}
