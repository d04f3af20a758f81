namespace Dentworks.Engine;

/// <summary>
/// The headless visibility pass: each frame, in the render phase, sets <see cref="Renderer.IsVisible"/> for
/// every live renderer from its world bounds and the frusta of the live cameras. Installed with the host; it runs
/// before the backend's drawing.
/// </summary>
/// <remarks>
/// Allocation-free in steady state. A renderer whose bounds still hold is tested alone. The parts of a moving body
/// (a car's dozens of panels, lamps and glass) are tested together first: their boxes are kept in the body's frame,
/// so the body moving costs one box per body, and only the parts of a body that straddles a frustum get their own
/// test. Once a part's box in its body's frame held for two frames it joins the body's group as a member and the
/// pass walks it no more, until a node between it and the body moves, the hierarchy changes, its mesh changes or
/// goes, or its layer changes: a member's visibility is its group's verdict for its layer, and its own test only
/// where the group's box straddles a frustum. Either way the result is that of each renderer's own box against each
/// frustum.
/// </remarks>
public sealed class RenderingSystem : EngineSystem
{
    private readonly RenderingRegistry registry;
    private readonly List<(Renderer Renderer, CullGroup Group, int Layer)> grouped = new(256);
    private readonly List<CullGroup> groups = new(32);

    // The live renderers that are not members of a settled group, in no particular order: what the pass walks.
    private readonly LiveList<Renderer, LooseSlot> loose = new();

    // The groups with members, and the riders that settle this frame (they join after it).
    private readonly List<CullGroup> settled = new(32);
    private readonly List<(Renderer Renderer, CullGroup Group)> settling = new(64);
    private int frame;

    // A body carrying fewer moved renderers than this (a prop, a cone) costs more to test together than alone.
    private const int MinRiders = 8;

    internal RenderingSystem(RenderingRegistry registry)
    {
        this.registry = registry;
        registry.VisibilityPass = this;
        foreach (var renderer in registry.Renderers.AsSpan())
        {
            loose.Add(renderer);
        }
    }

    /// <summary>A renderer became live.</summary>
    internal void Track(Renderer renderer) => loose.Add(renderer);

    /// <summary>A renderer stopped being live.</summary>
    internal void Forget(Renderer renderer)
    {
        if (renderer.SettledIn is { } group)
        {
            group.RemoveMember(renderer);
            if (group.MemberCount == 0)
            {
                settled.Remove(group);
            }
        }
        else
        {
            loose.Remove(renderer);
        }
    }

    /// <summary>The host's visibility pass.</summary>
    public static RenderingSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Statics<RenderingRegistry>().VisibilityPass!;
    }

    /// <summary>Renderers found visible by the last pass.</summary>
    public int VisibleCount { get; private set; }

    protected internal override void Render()
    {
        var cameras = registry.Cameras.AsSpan();
        var renderers = registry.Renderers.AsSpan();
        if (cameras.Length == 0)
        {
            foreach (var group in settled)
            {
                group.ReleaseAll(keepVisibility: false);
            }

            settled.Clear();
            foreach (var renderer in renderers)
            {
                renderer.IsVisible = false;
            }

            VisibleCount = 0;
            return;
        }

        foreach (var camera in cameras)
        {
            camera.PrepareFrustum();
        }

        frame++;

        // Members of a group whose boxes may have changed go back to the walk; the others are left alone.
        for (var i = settled.Count - 1; i >= 0; i--)
        {
            var group = settled[i];
            if (group.MemberCount == 0)
            {
                settled.RemoveAt(i);
            }
            else if (group.MembersHold(frame))
            {
                group.BeginFrame(frame);
                groups.Add(group);
            }
            else
            {
                group.ReleaseAll(keepVisibility: true);
                settled.RemoveAt(i);
            }
        }

        var visible = GroupOrTest(loose.AsSpan(), cameras);
        foreach (var group in groups)
        {
            group.Classify(cameras);
        }

        visible += ResolveGrouped(cameras);
        foreach (var group in settled)
        {
            visible += group.ResolveMembers(cameras);
        }

        // After the frame's verdicts, so that a rider joining is counted once and its verdict stays what it was found.
        foreach (var (renderer, group) in settling)
        {
            loose.Remove(renderer);
            if (group.MemberCount == 0)
            {
                settled.Add(group);
            }

            group.AddMember(renderer, frame);
        }

        settling.Clear();
        grouped.Clear();
        groups.Clear();
        VisibleCount = visible;
    }

    // Renderers whose bounds hold, that ride on no body or that keep moving on theirs are tested now; the other
    // moved parts of bodies join their body's box.
    private int GroupOrTest(ReadOnlySpan<Renderer> renderers, ReadOnlySpan<Camera> cameras)
    {
        var visible = 0;
        foreach (var renderer in renderers)
        {
            var current = renderer.BoundsCurrent();
            if (!current && renderer.DrawsInOwnFrame && !renderer.KnownUnanchored && FindAnchor(renderer, out var anchor, out var chain)
                && (anchor.CullGroup ??= new CullGroup(anchor, loose)) is var group && group.CountRider(frame) >= MinRiders
                && renderer.RefreshAnchoredBounds(anchor, chain, out var box) is var state && state != AnchoredBox.Unsettled)
            {
                if (state == AnchoredBox.Empty)
                {
                    renderer.IsVisible = false;
                    continue;
                }

                if (group.Add(frame, box))
                {
                    groups.Add(group);
                }

                if (renderer.CanSettleIn(group))
                {
                    settling.Add((renderer, group));
                }

                grouped.Add((renderer, group, renderer.GameObject.Layer));
                continue;
            }

            var seen = (current ? renderer.HasCachedBounds : renderer.RefreshBounds()) && TestOwn(renderer, cameras, all: true, sides: default);
            renderer.IsVisible = seen;
            if (seen)
            {
                visible++;
            }
        }

        return visible;
    }

    private int ResolveGrouped(ReadOnlySpan<Camera> cameras)
    {
        var visible = 0;
        foreach (var (renderer, group, layer) in grouped)
        {
            var sides = group.Sides;
            var seen = false;
            var straddles = false;
            for (var i = 0; i < cameras.Length; i++)
            {
                if (!cameras[i].SeesLayer(layer))
                {
                    continue;
                }

                if (sides[i] == FrustumSide.Inside)
                {
                    seen = true;
                    break;
                }

                straddles |= sides[i] == FrustumSide.Straddles;
            }

            if (!seen && straddles)
            {
                seen = renderer.RefreshBounds() && TestOwn(renderer, cameras, all: false, sides);
            }

            renderer.IsVisible = seen;
            if (seen)
            {
                visible++;
            }
        }

        return visible;
    }

    // The renderer's up-to-date box against every camera that sees its layer (only the straddled ones unless all).
    internal static bool TestOwn(Renderer renderer, ReadOnlySpan<Camera> cameras, bool all, ReadOnlySpan<FrustumSide> sides)
    {
        var bounds = renderer.CachedBounds;
        var layer = renderer.GameObject.Layer;
        for (var i = 0; i < cameras.Length; i++)
        {
            var camera = cameras[i];
            if ((all || sides[i] == FrustumSide.Straddles) && camera.SeesLayer(layer) && camera.FrustumIntersects(bounds))
            {
                return true;
            }
        }

        return false;
    }

    // The nearest node at or above the renderer's that is a live body's own transform, and the sum of the local versions below it.
    private static bool FindAnchor(Renderer renderer, out Transform anchor, out int chain)
    {
        chain = 0;
        for (Transform? node = renderer.Transform; node is not null; node = node.Parent)
        {
            if (node.PoseBody is not null)
            {
                anchor = node;
                return true;
            }

            chain += node.LocalVersion;
        }

        renderer.MarkUnanchored();
        anchor = null!;
        return false;
    }
}
