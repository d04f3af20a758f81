namespace Dentworks.Engine;

/// <summary>
/// One frame's box round the renderers that ride on one moving body and changed pose, and where it lies against
/// each camera: renderers of a group wholly inside or outside a frustum skip their own test. Renderers whose box in
/// the body's frame settled are its members: the pass leaves them out of its walk while the group holds, and their
/// visibility is read from the group.
/// </summary>
internal sealed class CullGroup
{
    private FrustumSide[] sides = new FrustumSide[2];
    private Vector3 min;
    private Vector3 max;
    private int riders;
    private int lastRiders = int.MaxValue;
    private int riderFrame = -1;

    // Members join under the current stamp; a change that may stale their boxes bumps it.
    private int stamp;
    private int stampFrame = -1;
    private int hierarchyEpoch;
    private int sourceEpoch;

    // Renderers whose boxes settled: the pass leaves them out of its walk while the stamp they joined under holds.
    private readonly List<Renderer> members = new(16);
    private readonly int[] membersPerLayer = new int[32];
    private Vector3 membersMin;
    private Vector3 membersMax;
    private bool membersBoxStale;
    private int memberStamp;

    // What this frame's pass found per layer: seen through a camera that has the box inside, or only through
    // cameras it straddles (then each member's own test decides).
    private uint insideLayers;
    private uint straddledLayers;

    public CullGroup(Transform anchor, LiveList<Renderer, LooseSlot> loose)
    {
        Anchor = anchor;
        Loose = loose;
    }

    /// <summary>The pass's list of renderers tested one by one, where members go back when they leave.</summary>
    private LiveList<Renderer, LooseSlot> Loose { get; }

    public int MemberCount => members.Count;

    /// <summary>Whether the members still hold this frame (nothing they were computed from changed since they joined).</summary>
    public bool MembersHold(int frame) => StampFor(frame) == memberStamp;

    /// <summary>A member's visibility as of the last pass: the layer's verdict, or its own test where the box straddled.</summary>
    public bool MemberVisible(int layer, bool own)
    {
        var bit = 1u << layer;
        return (insideLayers & bit) != 0 || ((straddledLayers & bit) != 0 && own);
    }

    /// <summary>Makes <paramref name="renderer"/> a member; its box is this frame's and its key held since the last frame.</summary>
    public void AddMember(Renderer renderer, int frame)
    {
        if (members.Count == 0)
        {
            memberStamp = StampFor(frame);
            membersBoxStale = true;
        }

        renderer.MemberIndex = members.Count;
        members.Add(renderer);
        renderer.JoinMembers(this);
        membersPerLayer[renderer.SettledLayer]++;
        var box = renderer.AnchoredBoundsBox;
        if (!membersBoxStale)
        {
            membersMin = Vector3.Min(membersMin, box.Min);
            membersMax = Vector3.Max(membersMax, box.Max);
        }
    }

    /// <summary>Takes a member out (disabled or destroyed): it goes nowhere.</summary>
    public void RemoveMember(Renderer renderer)
    {
        var index = renderer.MemberIndex;
        if ((uint)index >= (uint)members.Count || !ReferenceEquals(members[index], renderer))
        {
            return;
        }

        var last = members.Count - 1;
        if (index != last)
        {
            members[index] = members[last];
            members[index].MemberIndex = index;
        }

        members.RemoveAt(last);
        membersPerLayer[renderer.SettledLayer]--;
        membersBoxStale = true;
        renderer.LeaveMembers(keepVisibility: false);
    }

    /// <summary>A member whose box may have changed goes back to be tested one by one, keeping what it was found.</summary>
    public void Release(Renderer renderer)
    {
        if (renderer.SettledIn != this)
        {
            return;
        }

        var visible = renderer.IsVisible;
        RemoveMember(renderer);
        renderer.IsVisible = visible;
        Loose.Add(renderer);
    }

    /// <summary>Every member goes back to be tested one by one (the group no longer holds), keeping what it was found.</summary>
    public void ReleaseAll(bool keepVisibility)
    {
        foreach (var renderer in members)
        {
            renderer.LeaveMembers(keepVisibility);
            Loose.Add(renderer);
        }

        members.Clear();
        Array.Clear(membersPerLayer);
        membersBoxStale = true;
    }

    /// <summary>Starts this frame's box with the members' boxes (the group then takes this frame's moved riders too).</summary>
    public void BeginFrame(int frame)
    {
        if (membersBoxStale)
        {
            membersMin = new Vector3(float.MaxValue);
            membersMax = new Vector3(float.MinValue);
            foreach (var renderer in members)
            {
                var box = renderer.AnchoredBoundsBox;
                membersMin = Vector3.Min(membersMin, box.Min);
                membersMax = Vector3.Max(membersMax, box.Max);
            }

            membersBoxStale = false;
        }

        Frame = frame;
        min = membersMin;
        max = membersMax;
    }

    /// <summary>
    /// The members of layers seen only through cameras the box straddles get their own test; returns how many
    /// members are visible.
    /// </summary>
    public int ResolveMembers(ReadOnlySpan<Camera> cameras)
    {
        var visible = 0;
        var alone = 0u;
        for (var layer = 0; layer < 32; layer++)
        {
            var count = membersPerLayer[layer];
            if (count == 0)
            {
                continue;
            }

            var bit = 1u << layer;
            if ((insideLayers & bit) != 0)
            {
                visible += count;
            }
            else if ((straddledLayers & bit) != 0)
            {
                alone |= bit;
            }
        }

        if (alone == 0)
        {
            return visible;
        }

        foreach (var renderer in members)
        {
            if ((alone & (1u << renderer.SettledLayer)) != 0)
            {
                var seen = renderer.RefreshBounds() && RenderingSystem.TestOwn(renderer, cameras, all: false, sides);
                renderer.IsVisible = seen;
                if (seen)
                {
                    visible++;
                }
            }
        }

        return visible;
    }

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
        var inside = 0u;
        var straddled = 0u;
        for (var i = 0; i < cameras.Length; i++)
        {
            var side = usable ? cameras[i].FrustumSideOf(world, margin) : FrustumSide.Straddles;
            sides[i] = side;
            var mask = (uint)cameras[i].CullingMask;
            if (side == FrustumSide.Inside)
            {
                inside |= mask;
            }
            else if (side == FrustumSide.Straddles)
            {
                straddled |= mask;
            }
        }

        insideLayers = inside;
        straddledLayers = straddled & ~inside;
    }
}
