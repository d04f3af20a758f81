using System.Runtime.InteropServices;

namespace Dentworks.Engine;

/// <summary>
/// The live effect components of one kind in one host: O(1) add and swap-remove, allocation-free iteration.
/// <see cref="Snapshot"/> copies the members for passes whose work may enable or disable others.
/// </summary>
internal sealed class EffectsList<T>
    where T : class, IEffectsMember
{
    private readonly List<T> items = new(16);
    private T[] snapshot = [];

    public int Count => items.Count;

    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(items);

    public bool Add(T item)
    {
        if (item.EffectsIndex >= 0)
        {
            return false;
        }

        item.EffectsIndex = items.Count;
        items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        var index = item.EffectsIndex;
        if (index < 0 || index >= items.Count || !ReferenceEquals(items[index], item))
        {
            return false;
        }

        var last = items.Count - 1;
        if (index != last)
        {
            var moved = items[last];
            items[index] = moved;
            moved.EffectsIndex = index;
        }

        items.RemoveAt(last);
        item.EffectsIndex = -1;
        return true;
    }

    /// <summary>The members as of now, in a buffer reused by the next call (grown, never shrunk).</summary>
    public ReadOnlySpan<T> Snapshot()
    {
        if (snapshot.Length < items.Count)
        {
            snapshot = new T[Math.Max(items.Count, snapshot.Length * 2)];
        }

        items.CopyTo(snapshot);
        return snapshot.AsSpan(0, items.Count);
    }

    /// <summary>Drops the references a snapshot still holds so destroyed components can be collected.</summary>
    public void ReleaseSnapshot(int count) => Array.Clear(snapshot, 0, Math.Min(count, snapshot.Length));
}
