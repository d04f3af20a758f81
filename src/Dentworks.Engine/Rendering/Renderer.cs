namespace Dentworks.Engine;

/// <summary>
/// Base of everything drawn: materials (one per sub-mesh), per-renderer property overrides, shadow flags,
/// world bounds and the visibility the engine's frustum pass computes every frame.
/// </summary>
/// <remarks>
/// A renderer takes part in drawing while it is enabled on an active object; the live ones are listed in
/// <see cref="All"/>, and the first one in a host adds the <see cref="RenderingSystem"/> visibility pass.
/// </remarks>
public abstract class Renderer : Behaviour, ILiveListMember
{
    [Authored]
    private Material?[] sharedMaterials = [];

    [Authored]
    private bool shadowCasting = true;

    [Authored]
    private bool receiveShadows = true;

    [Authored]
    private int sortingOrder;

    // Copies this renderer made for itself through Material/Materials.
    private List<Material>? ownMaterials;
    private MaterialPropertyBlock? propertyBlock;
    private GameHost? registeredHost;

    private Bounds worldBounds;
    private bool hasWorldBounds;
    private bool boundsValid;
    private Transform? boundsTransform;
    private int boundsTransformVersion;
    private object? boundsSource;
    private int boundsSourceVersion;

    // The box in the frame of the body this renderer rides on, and what it was computed from.
    private Bounds anchoredBounds;
    private bool hasAnchoredBounds;
    private bool anchoredValid;
    private bool anchoredBoxValid;
    private bool anchoredMoved;

    // The hierarchy's epoch when no body was found above this renderer, or -1.
    private int unanchoredEpoch = -1;
    private Transform? anchoredTo;
    private int anchoredChainVersion;
    private int anchoredEpoch;
    private object? anchoredSource;
    private int anchoredSourceVersion;

    // The body's group whose members this renderer is, its place there and its object's layer when it joined: the
    // pass leaves members alone while their group holds, and their visibility is the group's verdict for the layer.
    private CullGroup? settledIn;
    private int settledLayer;
    private bool isVisible;

    // Bumped when a mesh a settled renderer draws changes, or a mesh or filter goes: settled boxes may be stale.
    private static int sourceEpoch;

    int ILiveListMember.LiveIndex { get; set; } = -1;

    /// <summary>Place in the visibility pass's list of renderers it tests one by one, or -1.</summary>
    internal int LooseIndex { get; set; } = -1;

    /// <summary>Place among its group's members, or -1.</summary>
    internal int MemberIndex { get; set; } = -1;

    /// <summary>
    /// The live renderers of the current host, in no particular order. A view of the registry: iterate it at
    /// once and do not enable or disable renderers meanwhile.
    /// </summary>
    public static ReadOnlySpan<Renderer> All => GameHost.CurrentOrNull is { } host ? AllOf(host) : [];

    /// <summary>The live renderers of <paramref name="host"/>, as <see cref="All"/>; what backends read.</summary>
    public static ReadOnlySpan<Renderer> AllOf(GameHost host) => host.Statics<RenderingRegistry>().Renderers.AsSpan();

    /// <summary>
    /// Whether the last visibility pass found the bounds inside the frustum of at least one live camera whose
    /// culling mask has this object's layer. False while the renderer is not live.
    /// </summary>
    public bool IsVisible
    {
        get => settledIn is { } group ? group.MemberVisible(settledLayer, isVisible) : isVisible;
        internal set => isVisible = value;
    }

    /// <summary>World-space box around what is drawn: the mesh bounds through the transform. Empty at the origin when nothing is drawn.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshBounds();
            return worldBounds;
        }
    }

    public bool ShadowCasting
    {
        get => shadowCasting;
        set => shadowCasting = value;
    }

    public bool ReceiveShadows
    {
        get => receiveShadows;
        set => receiveShadows = value;
    }

    /// <summary>Order among transparent renderers of the same queue, lower first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The material of slot <paramref name="index"/> without copying anything; null for an empty or unknown slot.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)sharedMaterials.Length ? sharedMaterials[index] : null;

    /// <summary>The materials as assigned, one per sub-mesh (a copy of the array; the materials themselves are shared).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set => sharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>The first material slot as assigned (shared with whoever else uses it).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0)
            {
                sharedMaterials = [value];
            }
            else
            {
                sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material. The first get copies the shared material, puts the copy
    /// in the slot and returns it; later gets return the same copy, so edits touch only this renderer. Null
    /// when the slot is empty. Setting it is the same as setting <see cref="SharedMaterial"/>.
    /// </summary>
    public Material? Material
    {
        get => sharedMaterials.Length > 0 && sharedMaterials[0] is not null ? OwnMaterialAt(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>Like <see cref="Material"/> for every slot: makes each slot this renderer's own copy and returns them (a new array).</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < sharedMaterials.Length; i++)
            {
                if (sharedMaterials[i] is not null)
                {
                    OwnMaterialAt(i);
                }
            }

            return (Material?[])sharedMaterials.Clone();
        }

        set => SharedMaterials = value;
    }

    public bool HasPropertyBlock => propertyBlock is { IsEmpty: false };

    /// <summary>The overrides the renderer draws with, or null: the renderer's own copy, read it only.</summary>
    internal MaterialPropertyBlock? PropertyBlockOrNull => propertyBlock is { IsEmpty: false } ? propertyBlock : null;

    /// <summary>Copies <paramref name="properties"/> as this renderer's overrides; null or empty removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            propertyBlock?.Clear();
            return;
        }

        (propertyBlock ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        if (destination is null)
        {
            LogError($"{Name}: GetPropertyBlock needs a block to fill.", Name);
            return;
        }

        if (propertyBlock is null)
        {
            destination.Clear();
        }
        else
        {
            destination.CopyFrom(propertyBlock);
        }
    }

    /// <summary>The object whose version stamps the drawn shape (the mesh), and that version; bounds are recomputed when either changes.</summary>
    protected abstract object? GetBoundsSource(out int version);

    /// <summary>World-space bounds of what is drawn; false when nothing is drawn.</summary>
    protected abstract bool ComputeWorldBounds(out Bounds bounds);

    /// <summary>
    /// The box of what is drawn in the transform's own frame, for a shape fixed in that frame; false when nothing
    /// is drawn or when the shape lives in world space (then the renderer is always tested on its own).
    /// </summary>
    protected virtual bool ComputeLocalBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>Whether <see cref="ComputeLocalBounds"/> describes this renderer's shape.</summary>
    internal virtual bool DrawsInOwnFrame => false;

    /// <summary>Forces the next bounds read to recompute (for shapes that change without a version).</summary>
    protected void InvalidateBounds()
    {
        settledIn?.Release(this);
        boundsValid = false;
        anchoredValid = false;
        anchoredBoxValid = false;
    }

    /// <summary>The axis-aligned box around <paramref name="local"/> after <paramref name="localToWorld"/> (a row-vector matrix).</summary>
    protected internal static Bounds TransformBounds(Bounds local, in Matrix4x4 localToWorld)
    {
        var m = localToWorld;
        var e = local.Extents;
        var center = Vector3.Transform(local.Center, m);
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }

    /// <summary>The world bounds as of the last <see cref="RefreshBounds"/>.</summary>
    internal Bounds CachedBounds => worldBounds;

    /// <summary>Whether no body rides above this renderer, as last found in this shape of the hierarchy.</summary>
    internal bool KnownUnanchored => unanchoredEpoch == Transform.HierarchyEpoch;

    /// <summary>Remembers that no body rides above this renderer in the hierarchy as it is now.</summary>
    internal void MarkUnanchored() => unanchoredEpoch = Transform.HierarchyEpoch;

    /// <summary>Whether something was drawn as of the last <see cref="RefreshBounds"/>.</summary>
    internal bool HasCachedBounds => hasWorldBounds;

    /// <summary>Brings the cached world bounds up to date; false when nothing is drawn.</summary>
    internal bool RefreshBounds()
    {
        var t = Transform;
        var source = GetBoundsSource(out var sourceVersion);
        if (boundsValid && ReferenceEquals(t, boundsTransform) && t.Version == boundsTransformVersion
            && ReferenceEquals(source, boundsSource) && sourceVersion == boundsSourceVersion)
        {
            return hasWorldBounds;
        }

        hasWorldBounds = ComputeWorldBounds(out worldBounds);
        if (!hasWorldBounds)
        {
            worldBounds = default;
        }

        boundsTransform = t;
        boundsTransformVersion = t.Version;
        boundsSource = source;
        boundsSourceVersion = sourceVersion;
        boundsValid = true;
        return hasWorldBounds;
    }

    /// <summary>Counts changes that may make a settled box stale without touching a transform (see <see cref="NoteSourceChanged"/>).</summary>
    internal static int SourceEpoch => Volatile.Read(ref sourceEpoch);

    /// <summary>A mesh a settled renderer draws changed, or a mesh or a filter went away.</summary>
    internal static void NoteSourceChanged() => Interlocked.Increment(ref sourceEpoch);

    /// <summary>The group whose members this renderer is, or null.</summary>
    internal CullGroup? SettledIn => settledIn;

    /// <summary>The box in the anchor's frame as of the last <see cref="RefreshAnchoredBounds"/>.</summary>
    internal Bounds AnchoredBoundsBox => anchoredBounds;

    /// <summary>The layer of this renderer's object when it joined its group.</summary>
    internal int SettledLayer => settledLayer;

    /// <summary>
    /// Whether the box <see cref="RefreshAnchoredBounds"/> just gave may join <paramref name="group"/>'s members:
    /// Ready with the same key as the frame before, in the group's anchor's frame, from a mesh.
    /// </summary>
    internal bool CanSettleIn(CullGroup group) =>
        !anchoredMoved && hasAnchoredBounds && anchoredSource is Mesh && ReferenceEquals(anchoredTo, group.Anchor);

    /// <summary>
    /// Joins the group's members (see <see cref="CullGroup.AddMember"/>): from now on the box is not walked again
    /// until something it was computed from changes. The nodes between this transform and the anchor tell the group
    /// when they move, the mesh bumps the source epoch.
    /// </summary>
    internal void JoinMembers(CullGroup group)
    {
        for (var node = Transform; !ReferenceEquals(node, group.Anchor); node = node.Parent!)
        {
            node.CullWatcher = group;
        }

        ((Mesh)anchoredSource!).WatchedByCulling = true;
        settledIn = group;
        settledLayer = GameObject.Layer;
    }

    /// <summary>Leaves the group's members, keeping as its own what the group last found for it.</summary>
    internal void LeaveMembers(bool keepVisibility)
    {
        isVisible = keepVisibility && IsVisible;
        settledIn = null;
        MemberIndex = -1;
    }

    internal override void EngineLayerChanged() => settledIn?.Release(this);

    /// <summary>Whether the cached world bounds still hold, so <see cref="RefreshBounds"/> would only return them.</summary>
    internal bool BoundsCurrent()
    {
        if (!boundsValid)
        {
            return false;
        }

        // The transform first: for the parts of a moving body it alone settles the answer.
        var t = Transform;
        if (!ReferenceEquals(t, boundsTransform) || t.Version != boundsTransformVersion)
        {
            return false;
        }

        var source = GetBoundsSource(out var sourceVersion);
        return ReferenceEquals(source, boundsSource) && sourceVersion == boundsSourceVersion;
    }

    /// <summary>
    /// The box in <paramref name="anchor"/>'s frame, recomputed only when the nodes between this transform and the
    /// anchor (summed in <paramref name="chainVersion"/>), the hierarchy or the shape changed. A part that moves on
    /// its body two frames running (a spinning wheel) gets no box: testing it alone is cheaper than keeping one.
    /// </summary>
    internal AnchoredBox RefreshAnchoredBounds(Transform anchor, int chainVersion, out Bounds bounds)
    {
        var source = GetBoundsSource(out var sourceVersion);
        var epoch = Transform.HierarchyEpoch;
        var stale = !anchoredValid || !ReferenceEquals(anchor, anchoredTo) || chainVersion != anchoredChainVersion
            || epoch != anchoredEpoch || !ReferenceEquals(source, anchoredSource) || sourceVersion != anchoredSourceVersion;
        var movedLastTime = anchoredMoved;
        anchoredMoved = stale;
        if (stale)
        {
            anchoredTo = anchor;
            anchoredChainVersion = chainVersion;
            anchoredEpoch = epoch;
            anchoredSource = source;
            anchoredSourceVersion = sourceVersion;
            anchoredValid = true;
            anchoredBoxValid = false;
            if (movedLastTime)
            {
                bounds = default;
                return AnchoredBox.Unsettled;
            }
        }

        if (!anchoredBoxValid)
        {
            hasAnchoredBounds = ComputeLocalBounds(out var local);
            anchoredBounds = hasAnchoredBounds
                ? TransformBounds(local, Transform.LocalToWorldMatrix * anchor.WorldToLocalMatrix)
                : default;
            anchoredBoxValid = true;
        }

        bounds = anchoredBounds;
        return hasAnchoredBounds ? AnchoredBox.Ready : AnchoredBox.Empty;
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            var host = Host;
            var registry = host.Statics<RenderingRegistry>();
            if (registry.Renderers.Add(this))
            {
                registeredHost = host;
                registry.VisibilityPass?.Track(this);
            }

            return;
        }

        if (registeredHost?.Statics<RenderingRegistry>() is { } was)
        {
            was.Renderers.Remove(this);
            was.VisibilityPass?.Forget(this);
        }

        registeredHost = null;
        IsVisible = false;
    }

    internal override void EngineCloneFrom(Component source)
    {
        if (source is Renderer { propertyBlock: { IsEmpty: false } block })
        {
            (propertyBlock ??= new MaterialPropertyBlock()).CopyFrom(block);
        }
    }

    private Material OwnMaterialAt(int index)
    {
        var material = sharedMaterials[index]!;
        if (ownMaterials is not null && ownMaterials.Contains(material))
        {
            return material;
        }

        var copy = material.Copy();
        copy.Name = material.Name + " (Instance)";
        sharedMaterials[index] = copy;
        (ownMaterials ??= new List<Material>(1)).Add(copy);
        return copy;
    }
}
