/*
 * Turns animation tracks into writes on transforms, active flags and renderer property blocks. Map
 * gives each track an index into one slot table, and the caller's Vector4 buffers run parallel to
 * that table. A frame goes Map, EnsureCapacity, Fill, then Sample for each clip, and ends in
 * WriteMapped for one clip or WriteAll for a blend of two buffers. The order matters: Map may add
 * slots, EnsureCapacity may hand back an empty buffer, and Sample builds on what Fill put there.
 * Slots are only ever appended, so indices held by older maps stay valid.
 */
namespace Dentworks.Engine;

/// <summary>
/// The properties an animator or animation player drives below its object: one slot per target and property,
/// shared by every clip that touches it so clips can be blended. Targets are found once, when a clip is first
/// mapped; values are written only when they change. Sampling and writing allocate nothing.
/// </summary>
internal sealed class AnimationBindings
{
    private readonly Transform root;
    private readonly Component owner;
    private readonly Dictionary<AnimationClip, ClipMap> maps = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Only the first count entries are in use, and an entry's position never changes, because maps
    /// and value buffers refer to it by index.
    /// </summary>
    private Slot[] slots = new Slot[8];
    private int count;
    /// <summary>
    /// Scratch block shared by the material slots, created at the first material write and refilled
    /// from the target renderer before each use.
    /// </summary>
    private MaterialPropertyBlock? block;

    public AnimationBindings(Component owner)
    {
        this.owner = owner;
        root = owner.Transform;
    }

    public int Count => count;

    /// <summary>The slots of <paramref name="clip"/>'s tracks, binding new targets as needed; remapped when the clip changed.</summary>
    public ClipMap Map(AnimationClip clip)
    {
        // Clips are matched by reference, so two clips with equal content get separate maps but
        // still share slots. A changed Version forces a new map; slots bound for the old one stay,
        // with the rest values they had.
        if (maps.TryGetValue(clip, out var map) && map.Version == clip.Version)
        {
            return map;
        }

        var tracks = clip.Tracks;
        var slotOfTrack = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            slotOfTrack[i] = SlotFor(tracks[i]);
        }

        map = new ClipMap(clip, clip.Version, slotOfTrack);
        maps[clip] = map;
        return map;
    }

    /// <summary>A value buffer with room for every slot (grown when slots were added).</summary>
    public void EnsureCapacity(ref Vector4[] values)
    {
        if (values.Length < count)
        {
            // Old contents are not copied, so the buffer has to be filled again before it is
            // sampled into. Doubling spares frequent regrowth: length 3 with 4 slots becomes
            // max(4, 6) = 6.
            values = new Vector4[Math.Max(count, values.Length * 2)];
        }
    }

    /// <summary>Fills every slot with the value bound at first (the rest pose) or with the target's value now.</summary>
    public void Fill(Vector4[] values, bool fromCurrent)
    {
        for (var i = 0; i < count; i++)
        {
            values[i] = fromCurrent ? Current(ref slots[i]) : slots[i].Rest;
        }
    }

    /// <summary>Writes <paramref name="clip"/>'s value at <paramref name="time"/> into its slots; components without a curve keep what is there.</summary>
    public void Sample(ClipMap map, float time, Vector4[] values)
    {
        var tracks = map.Clip.Tracks;
        // The track list is read live from the clip while the map was built earlier, so the
        // shorter of the two bounds the loop if they have come to differ in length.
        var n = Math.Min(tracks.Count, map.Slots.Length);
        for (var i = 0; i < n; i++)
        {
            var s = map.Slots[i];
            if (s < 0)
            {
                continue;
            }

            var track = tracks[i];
            switch (track.Property)
            {
                case AnimatedProperty.LocalEulerAngles:
                    {
                        // Curves may cover only some of the angles, so the quaternion in the slot
                        // is split into Euler angles and these stand in for the missing ones. With
                        // a curve for y alone, x and z come from the pose already in the buffer.
                        var current = Quaternion.Normalize(AsQuaternion(values[s]));
                        var euler = Sampled(track, time, current.EulerAngles);
                        values[s] = AsVector(Quaternion.Euler(euler));
                        break;
                    }

                case AnimatedProperty.LocalRotation:
                    {
                        var q = AsQuaternion(track.Sample(time, values[s]));
                        // Four curves sampled independently seldom give a unit quaternion, so the
                        // result is normalised before it is blended or written.
                        values[s] = AsVector(Transform.NormalizeSafe(q));
                        break;
                    }

                default:
                    values[s] = track.Sample(time, values[s]);
                    break;
            }
        }
    }

    /// <summary>Blends <paramref name="from"/> towards <paramref name="to"/> by <paramref name="weight"/> and writes every slot.</summary>
    public void WriteAll(Vector4[] from, Vector4[] to, float weight)
    {
        for (var i = 0; i < count; i++)
        {
            // Slots that neither clip drives are written too, so both buffers need a value at each
            // index below count, which Fill provides.
            Write(ref slots[i], from[i], to[i], weight);
        }
    }

    /// <summary>Writes only the slots <paramref name="map"/>'s clip drives.</summary>
    public void WriteMapped(ClipMap map, Vector4[] values)
    {
        foreach (var s in map.Slots)
        {
            if (s >= 0)
            {
                // The same value on both sides with weight 0 makes Write a plain assignment
                // without a blend.
                Write(ref slots[s], values[s], values[s], 0f);
            }
        }
    }

    /// <summary>Puts every target back to the value it had when bound.</summary>
    public void RestoreRest()
    {
        for (var i = 0; i < count; i++)
        {
            // This covers the slots of each clip mapped so far, not just the one playing. A
            // material property is restored by setting its rest value in the renderer's block, not
            // by removing it from there.
            Write(ref slots[i], slots[i].Rest, slots[i].Rest, 0f);
        }
    }

    /// <summary>
    /// Finds or creates the slot for a track. Euler and quaternion tracks on one path share a slot
    /// because KindOf gives both the same kind. A track whose target is missing still gets a slot,
    /// with a null Transform that Current and Write check for; later maps find that slot again, so
    /// the path is not searched a second time.
    /// </summary>
    private int SlotFor(AnimationTrack track)
    {
        var kind = KindOf(track.Property);
        for (var i = 0; i < count; i++)
        {
            ref var s = ref slots[i];
            if (s.Kind == kind && s.Path == track.Path && s.PropertyName == track.PropertyName)
            {
                return i;
            }
        }

        var slot = new Slot { Path = track.Path, Kind = kind, PropertyName = track.PropertyName };
        // An empty path means the animated object itself.
        var target = track.Path.Length == 0 ? root : root.Find(track.Path);
        if (target is null)
        {
            Warn("path", track.Path, $"no child '{track.Path}' to animate; its tracks are skipped.");
        }
        else if (kind is SlotKind.Color or SlotKind.Float)
        {
            var renderer = target.GameObject.GetComponent<Renderer>();
            if (renderer is null)
            {
                Warn("renderer", track.Path, $"'{(track.Path.Length == 0 ? root.Name : track.Path)}' has no renderer for '{track.PropertyName}'; its tracks are skipped.");
            }
            else
            {
                slot.Transform = target;
                slot.Renderer = renderer;
            }
        }
        else
        {
            slot.Transform = target;
        }

        // Rest has to be read here, before any clip writes to the target, or RestoreRest would
        // bring back an animated value.
        slot.Rest = slot.Transform is null ? default : Current(ref slot);
        if (count == slots.Length)
        {
            Array.Resize(ref slots, count * 2);
        }

        slots[count] = slot;
        return count++;
    }

    /// <summary>
    /// Reads the target's value in the layout its kind uses. A target that is missing or destroyed
    /// yields Rest, so sampling can go on without it.
    /// </summary>
    private Vector4 Current(ref Slot slot)
    {
        var t = slot.Transform;
        if (t is null || !t.IsAlive())
        {
            return slot.Rest;
        }

        switch (slot.Kind)
        {
            case SlotKind.Position:
                return new Vector4(t.LocalPosition, 0f);
            case SlotKind.Rotation:
                return AsVector(t.LocalRotation);
            case SlotKind.Scale:
                return new Vector4(t.LocalScale, 0f);
            case SlotKind.Active:
                return new Vector4(t.GameObject.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
            case SlotKind.Color:
                {
                    var renderer = slot.Renderer!;
                    // The renderer's own block comes before the material because Write stores
                    // animated values there; the material's value counts only while the block
                    // lacks the property.
                    if (renderer.PropertyBlockOrNull is { } own && own.TryGetColor(slot.PropertyName, out var c))
                    {
                        return c;
                    }

                    return renderer.GetSharedMaterial(0) is { } material ? material.GetColor(slot.PropertyName) : default(Vector4);
                }

            default:
                {
                    var renderer = slot.Renderer!;
                    if (renderer.PropertyBlockOrNull is { } own && own.TryGetFloat(slot.PropertyName, out var f))
                    {
                        return new Vector4(f, 0f, 0f, 0f);
                    }

                    var value = renderer.GetSharedMaterial(0) is { } material ? material.GetFloat(slot.PropertyName) : 0f;
                    return new Vector4(value, 0f, 0f, 0f);
                }
        }
    }

    /// <summary>
    /// Blends by kind and touches the target only when the result differs from what it holds. For
    /// example, a position x going from 2 to 6 at weight 0.25 is written as 3.
    /// </summary>
    private void Write(ref Slot slot, Vector4 from, Vector4 to, float weight)
    {
        var t = slot.Transform;
        if (t is null || !t.IsAlive())
        {
            return;
        }

        switch (slot.Kind)
        {
            case SlotKind.Position:
                {
                    var v = Vector4.Lerp(from, to, weight);
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalPosition != p)
                    {
                        t.LocalPosition = p;
                    }

                    break;
                }

            case SlotKind.Rotation:
                {
                    // At weight 0 the Slerp is skipped and the first rotation is taken as it is,
                    // which is the path WriteMapped and RestoreRest use.
                    var q = weight <= 0f ? AsQuaternion(from) : Quaternion.Slerp(AsQuaternion(from), AsQuaternion(to), weight);
                    q = Transform.NormalizeSafe(q);
                    if (t.LocalRotation != q)
                    {
                        t.LocalRotation = q;
                    }

                    break;
                }

            case SlotKind.Scale:
                {
                    var v = Vector4.Lerp(from, to, weight);
                    var s = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalScale != s)
                    {
                        t.LocalScale = s;
                    }

                    break;
                }

            case SlotKind.Active:
                {
                    // An on/off state can't be mixed, so the weight picks one side and that value
                    // is compared with 0.5. From 1 to 0, the object stays active at weight 0.4 and
                    // turns inactive at 0.5.
                    var active = (weight < 0.5f ? from.X : to.X) > 0.5f;
                    var go = t.GameObject;
                    if (go.ActiveSelf != active)
                    {
                        go.SetActive(active);
                    }

                    break;
                }

            case SlotKind.Color:
                {
                    var c = (Color)Vector4.Lerp(from, to, weight);
                    var renderer = slot.Renderer!;
                    // Only the renderer's own block is compared. If the property isn't in it yet,
                    // the value is written even when the material already shows the same colour.
                    if (renderer.PropertyBlockOrNull is { } own && own.TryGetColor(slot.PropertyName, out var old) && old == c)
                    {
                        break;
                    }

                    block ??= new MaterialPropertyBlock();
                    // Reading the current block first keeps the renderer's other overrides, since
                    // the whole block is handed back after one property is changed.
                    renderer.GetPropertyBlock(block);
                    block.SetColor(slot.PropertyName, c);
                    renderer.SetPropertyBlock(block);
                    break;
                }

            default:
                {
                    var f = from.X + (to.X - from.X) * weight;
                    var renderer = slot.Renderer!;
                    if (renderer.PropertyBlockOrNull is { } own && own.TryGetFloat(slot.PropertyName, out var old) && old == f)
                    {
                        break;
                    }

                    block ??= new MaterialPropertyBlock();
                    renderer.GetPropertyBlock(block);
                    block.SetFloat(slot.PropertyName, f);
                    renderer.SetPropertyBlock(block);
                    break;
                }
        }
    }

    /// <summary>
    /// Samples three components, with rest supplying those that have no curve.
    /// </summary>
    private static Vector3 Sampled(AnimationTrack track, float time, Vector3 rest)
    {
        var v = track.Sample(time, new Vector4(rest, 0f));
        return new Vector3(v.X, v.Y, v.Z);
    }

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static SlotKind KindOf(AnimatedProperty property) => property switch
    {
        AnimatedProperty.LocalPosition => SlotKind.Position,
        AnimatedProperty.LocalEulerAngles or AnimatedProperty.LocalRotation => SlotKind.Rotation,
        AnimatedProperty.LocalScale => SlotKind.Scale,
        AnimatedProperty.Active => SlotKind.Active,
        AnimatedProperty.MaterialColor => SlotKind.Color,
        _ => SlotKind.Float,
    };

    /// <summary>
    /// FirstWarning is asked per owner, kind and key, and the key is the path, so several tracks on
    /// one missing target share a single entry. Without a host nothing is logged.
    /// </summary>
    private void Warn(string kind, string key, string message)
    {
        var host = owner.HostOrNull;
        if (host is not null && host.Statics<EffectsRegistry>().FirstWarning(owner, kind, key))
        {
            host.Log.Warning($"{owner.GetType().Name} '{owner.Name}': {message}", owner.Name);
        }
    }

    /// <summary>
    /// The kind fixes how a slot's Vector4 is read: position and scale use X, Y, Z, rotation holds
    /// the quaternion in all four, colour its four channels, and Active and Float use X alone.
    /// </summary>
    private enum SlotKind
    {
        Position,
        Rotation,
        Scale,
        Active,
        Color,
        Float,
    }

    /// <summary>
    /// For Color and Float slots, Transform is set only together with Renderer, so once Transform
    /// is known to be non-null the Renderer can be used without a check.
    /// </summary>
    private struct Slot
    {
        public string Path;
        public SlotKind Kind;
        public string PropertyName;
        public Transform? Transform;
        public Renderer? Renderer;
        public Vector4 Rest;
    }

    /// <summary>Which slot each track of a clip drives (-1: no target).</summary>
    internal sealed class ClipMap(AnimationClip clip, int version, int[] slots)
    {
        public AnimationClip Clip { get; } = clip;

        public int Version { get; } = version;

        public int[] Slots { get; } = slots;
    }
}
