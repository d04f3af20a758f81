using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>One sub-mesh of one drawn renderer with its material, as queued for a pass.</summary>
internal struct DrawItem
{
    public int Instance;
    public int SubMesh;
    public Material Material;
    public int Queue;
    public int SortingOrder;
    public float Distance;

    // Delegates made once: sorting with a comparer object would allocate one on every call.

    /// <summary>Queue, then nearest first: what hides others is drawn before it.</summary>
    public static readonly Comparison<DrawItem> FrontToBack = static (x, y) =>
    {
        var c = x.Queue.CompareTo(y.Queue);
        return c != 0 ? c : x.Distance.CompareTo(y.Distance);
    };

    /// <summary>Queue, then sorting order, then farthest first, as blending needs.</summary>
    public static readonly Comparison<DrawItem> BackToFront = static (x, y) =>
    {
        var c = x.Queue.CompareTo(y.Queue);
        if (c != 0)
        {
            return c;
        }

        c = x.SortingOrder.CompareTo(y.SortingOrder);
        return c != 0 ? c : y.Distance.CompareTo(x.Distance);
    };
}
