namespace Dentworks.Engine;

/// <summary>
/// An ordered list of behaviours for one lifecycle method. Removal leaves a hole (O(1), safe while
/// iterating); holes are squeezed out when no iteration is running. Allocation-free in steady state.
/// </summary>
internal sealed class BehaviourList(int slot)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;
    private int iterating;

    public int Count { get; private set; }

    public void Add(Behaviour b)
    {
        if (b.slots[slot] >= 0)
        {
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        b.slots[slot] = Count;
        items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var i = b.slots[slot];
        if (i < 0)
        {
            return;
        }

        items[i] = null;
        b.slots[slot] = -1;
        holes++;
        if (iterating == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls <paramref name="call"/> on every entry present when the pass began.</summary>
    public void ForEach(Action<Behaviour> call, GameHost host, string phase)
    {
        iterating++;
        var count = Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = items[i];
                if (b is null)
                {
                    continue;
                }

                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    host.ReportException(e, b, phase);
                }
            }
        }
        finally
        {
            iterating--;
        }

        if (iterating == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var b = items[read];
            if (b is null)
            {
                continue;
            }

            b.slots[slot] = write;
            items[write++] = b;
        }

        Array.Clear(items, write, Count - write);
        Count = write;
        holes = 0;
    }
}
