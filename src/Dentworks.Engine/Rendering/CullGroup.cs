namespace Dentworks.Engine;

/// <summary>
/// One frame's box round the renderers that ride on one moving body and changed pose, and where it lies against
/// each camera: renderers of a group wholly inside or outside a frustum skip their own test.
/// </summary>
internal sealed class CullGroup
{
    private FrustumSide[] sides = new FrustumSide[2];
    private Vector3 min;
    private Vector3 max;
    private int riders;
    private int lastRiders = int.MaxValue;
    private int riderFrame = -1;

    // Settled members hold the stamp they settled under; a change that may stale their boxes bumps it.
    private int stamp;
    private int stampFrame = -1;
    private int hierarchyEpoch;
    private int sourceEpoch;

    public CullGroup(Transform anchor) => Anchor = anchor;

    public Transform Anchor { get; }

    /// <summary>The frame of the pass that last touched this group; the box is restarted on a new frame.</summary>
    public int Frame { get; private set; } = -1;

    public ReadOnlySpan<FrustumSide> Sides => sides;

    /// <summary>
    /// The stamp settled members must hold this frame. The first call of a frame bumps it when the hierarchy or a
    /// watched mesh changed since the last frame; a watched node moving on the body bumps it at once.
    /// </summary>
    public int StampFor(int frame)
    {
        if (frame != stampFrame)
        {
            stampFrame = frame;
            var hierarchy = Transform.HierarchyEpoch;
            var source = Renderer.SourceEpoch;
            if (hierarchy != hierarchyEpoch || source != sourceEpoch)
            {
                hierarchyEpoch = hierarchy;
                sourceEpoch = source;
                stamp++;
            }
        }

        return stamp;
    }

    /// <summary>A node between a settled member and the anchor moved on the body: every member walks its chain again.</summary>
    public void Unsettle() => stamp++;

    /// <summary>Counts a moved renderer riding on the anchor this frame; returns how many rode on it the last frame it moved.</summary>
    public int CountRider(int frame)
    {
        if (frame != riderFrame)
        {
            // The last frame it moved, not the frame before: a frame need not have a physics step.
            lastRiders = riderFrame < 0 ? int.MaxValue : riders;
            riders = 0;
            riderFrame = frame;
        }

        riders++;
        return lastRiders;
    }

    /// <summary>Joins the box for frame <paramref name="frame"/>; true when this is the group's first member this frame.</summary>
    public bool Add(int frame, in Bounds box)
    {
        if (frame != Frame)
        {
            Frame = frame;
            min = box.Min;
            max = box.Max;
            return true;
        }

        min = Vector3.Min(min, box.Min);
        max = Vector3.Max(max, box.Max);
        return false;
    }

    /// <summary>Sets where the box, carried by the anchor's world matrix, lies against each camera.</summary>
    public void Classify(ReadOnlySpan<Camera> cameras)
    {
        if (sides.Length < cameras.Length)
        {
            sides = new FrustumSide[Math.Max(cameras.Length, sides.Length * 2)];
        }

        var matrix = Anchor.LocalToWorldMatrix;

        // A body scaled to nothing has no usable inverse, so its members' boxes mean nothing: test each one.
        var usable = MathF.Abs(matrix.GetDeterminant()) > 1e-12f;
        var local = new Bounds((min + max) * 0.5f, max - min);
        var world = Renderer.TransformBounds(local, matrix);

        // The members' own boxes are computed along another path of rounding: a box this close to a plane is
        // settled by each member's own test.
        var margin = 1e-3f + 1e-5f * (world.Center.Length() + world.Extents.Length());
        for (var i = 0; i < cameras.Length; i++)
        {
            sides[i] = usable ? cameras[i].FrustumSideOf(world, margin) : FrustumSide.Straddles;
        }
    }
}
