/*
 * Copies an engine object in two passes, so that references between the copied parts can be
 * redirected whichever order they appear in. For a game object or component, BuildShape first
 * creates the empty objects and components and records each source and its copy in a map;
 * CopyFields then fills the components' fields, looking references up in that map. The same map
 * later collects copied arrays, lists and records, so it is also the memory that keeps shared
 * references shared. PlaceRoot sets the final pose, and only then is the tree handed to the
 * scheduler for activation. Assets skip all this: they copy themselves or go through CopyFields
 * alone.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Dentworks.Engine;

/// <summary>
/// Clones hierarchies for <see cref="EngineObject.Instantiate{T}(T)"/>. Copies public instance fields and
/// [Authored] fields. References into the cloned hierarchy are remapped to the clones (also inside lists and
/// arrays); other engine objects and assets are shared; [Serializable] records are deep-copied; anything else
/// keeps the clone's initial value. The clone is awoken only after the whole hierarchy is built and wired.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection over a type's fields is done on its first copy and the result kept for the life
    /// of the process; it depends on the type alone, so hosts on different threads can share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot clone destroyed object {original.Name}.", nameof(original));
        }

        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneGameObject(go, position, rotation, parent, worldSpace).Root;
            case Component c:
            {
                // A component can't be cloned alone: its whole game object, children included, is
                // cloned, and the map then gives the counterpart of the component that was passed
                // in.
                var result = CloneGameObject(c.GameObject, position, rotation, parent, worldSpace);
                return (T)result.Map[c];
            }

            case IAssetCopy asset:
                return (T)asset.CopyAsset();
            default:
            {
                // Starts empty, so engine objects this asset refers to are shared with the copy,
                // while its arrays, lists and records are still duplicated. The type needs a
                // parameterless constructor, public or not.
                var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                var copy = (T)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
                copy.Name = original.Name;
                CopyFields(original, copy, map);
                return copy;
            }
        }
    }

    private static (GameObject Root, Dictionary<object, object> Map) CloneGameObject(
        GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
    {
        // The clone goes under its parent, in the parent's host; without one it is a root of the active scene of the
        // game that asked for it (the thread's host), as a new GameObject would be.
        var host = parent?.GameObject.Host ?? GameHost.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var scheduler = host.Scheduler;
        scheduler.BeginDeferred();
        GameObject root;
        try
        {
            root = parent is null ? new GameObject(original.Name + "(Clone)") : new GameObject(original.Name + "(Clone)", parent);
            BuildShape(original, root, map);
            // A snapshot, because CopyFields adds arrays, lists and records to the map, and a
            // dictionary can't be enumerated while entries are being added.
            var pairs = map.ToArray();
            foreach (var pair in pairs)
            {
                // Transforms are left out because BuildShape has already copied their pose and any
                // fields of a derived type.
                if (pair.Key is Component src && pair.Key is not Transform)
                {
                    var dst = (Component)pair.Value;
                    CopyFields(src, dst, map);
                    dst.Name = src.OwnerOrNull!.Name;
                    // Runs after CopyFields, so an override can rely on the authored fields being
                    // in place.
                    dst.EngineCloneFrom(src);
                }
            }

            PlaceRoot(original, root, position, rotation, parent, worldSpace);

            // Awake of the root may look at its children: their flags must already say what is active.
            Scheduler.SetActiveFlags(root);
        }
        finally
        {
            // In a finally block so that a constructor or field copy that throws doesn't leave the
            // scheduler deferring.
            scheduler.EndDeferred();
        }

        // Still deferred here means an enclosing deferral is open, so this tree must not wake yet.
        // A template's clone isn't activated either.
        if (!scheduler.Deferred && !root.IsTemplate)
        {
            scheduler.ActivateTree(root);
        }

        return (root, map);
    }

    /// <summary>
    /// Creates the counterpart of src and, recursively, of its children, without component fields.
    /// Destroyed components and children are skipped and get no map entry.
    /// </summary>
    private static void BuildShape(GameObject src, GameObject dst, Dictionary<object, object> map)
    {
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfSilently(src.ActiveSelf);
        var st = src.Transform;
        dst.Transform.SetLocalPoseRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        // A derived transform must be swapped in before the children are created, since they are
        // parented to dst.Transform, and the map entry must move to the replacement or references
        // would lead to the discarded one.
        if (st.GetType() != typeof(Transform))
        {
            var replacement = (Transform)Activator.CreateInstance(st.GetType(), nonPublic: true)!;
            dst.ReplaceTransform(replacement);
            map[src.Transform] = replacement;
            CopyFields(st, replacement, map);
        }

        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponentInternal(copy);
            map[c] = copy;
        }

        foreach (var child in st.ChildList)
        {
            var cg = child.GameObject;
            if (cg.IsDestroyed)
            {
                continue;
            }

            BuildShape(cg, new GameObject(cg.Name, dst.Transform), map);
        }
    }

    /// <summary>
    /// With a parent and neither a pose nor worldSpace, nothing is changed and the local pose from
    /// BuildShape stands. For example, take a source at local x = 1 under an unrotated, unscaled
    /// parent at x = 10: cloned without a parent it lands at world x = 11, but cloned under a new
    /// parent it sits at local x = 1 there.
    /// </summary>
    private static void PlaceRoot(GameObject original, GameObject root, Vector3? position, Quaternion? rotation, Transform? parent, bool worldSpace)
    {
        var t = root.Transform;
        var src = original.Transform;
        if (position.HasValue || rotation.HasValue)
        {
            // If just one of the two is given, the other comes from the source's world pose. The
            // scale stays the source's local scale.
            t.Position = position ?? src.Position;
            t.Rotation = rotation ?? src.Rotation;
        }
        else if (parent is null || worldSpace)
        {
            t.Position = src.Position;
            t.Rotation = src.Rotation;
            if (parent is null)
            {
                t.LocalScale = src.LossyScale;
            }
        }
    }

    /// <summary>
    /// Fields whose value can't be copied are not written, so dst keeps what its constructor or
    /// initialiser gave them. A null does count as copied and overwrites such a default.
    /// </summary>
    internal static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var field in PlanOf(src.GetType()))
        {
            var value = field.GetValue(src);
            if (TryCopyValue(value, field.FieldType, map, out var copy))
            {
                field.SetValue(dst, copy);
            }
        }
    }

    /// <summary>
    /// Returns false when the value must not be carried over; the caller then decides what remains
    /// in its place. The order of the tests matters, as the earlier ones catch types that later
    /// ones would treat differently.
    /// </summary>
    private static bool TryCopyValue(object? value, Type declared, Dictionary<object, object> map, out object? copy)
    {
        switch (value)
        {
            case null:
                copy = null;
                return true;
            case EngineObject eo:
                // An engine object outside the cloned hierarchy has no map entry, so the clone
                // refers to the same one as the source.
                copy = map.TryGetValue(eo, out var mapped) ? mapped : eo;
                return true;
            case string:
                copy = value;
                return true;
            case Delegate:
                copy = null;
                return false;
        }

        var type = value.GetType();
        // Structs are copied whole, so references held inside them are neither remapped nor
        // duplicated.
        if (type.IsValueType)
        {
            copy = value;
            return true;
        }

        // Two fields that share one list in the source also share one list in the clone, and
        // cyclic records end here instead of recursing forever.
        if (map.TryGetValue(value, out var seen))
        {
            copy = seen;
            return true;
        }

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, array.Length);
            // Registered before the elements are copied, so an element that refers back to this
            // array finds the copy.
            map[value] = result;
            for (var i = 0; i < array.Length; i++)
            {
                if (TryCopyValue(array.GetValue(i), element, map, out var item))
                {
                    result.SetValue(item, i);
                }
            }

            copy = result;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var source = (IList)value;
            var result = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = result;
            foreach (var item in source)
            {
                // An item that can't be copied becomes null instead of being dropped, so the
                // remaining items keep their indexes: [a, delegate, b] becomes [a, null, b].
                result.Add(TryCopyValue(item, element, map, out var c) ? c : null);
            }

            copy = result;
            return true;
        }

        // The run-time type is used, so a derived record held in a base-typed field stays derived.
        // A record without a parameterless constructor falls through to the tests below.
        if (IsAuthoredRecord(type) && !type.IsAbstract && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = record;
            CopyFields(value, record, map);
            copy = record;
            return true;
        }

        if (IsSharedAsset(type))
        {
            copy = value;
            return true;
        }

        // Run-time helpers (dictionaries, caches...) are not authored data: the clone keeps its own.
        copy = null;
        return false;
    }

    // [Serializable] is only a marker for authored records here; nothing is formatter-serialised.
#pragma warning disable SYSLIB0050
    private static bool IsAuthoredRecord(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050

    // Curves and other immutable-by-convention asset classes that are not engine objects are shared.
    private static bool IsSharedAsset(Type type) => type == typeof(AnimationCurve);

    /// <summary>
    /// Walks from the type up to its bases, one level at a time, because reflection doesn't return
    /// a base class's private fields from a derived type. Stopping at Component and EngineObject
    /// keeps owner, state and identity out of the copy.
    /// </summary>
    private static FieldInfo[] PlanOf(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(EngineObject) && current != typeof(object); current = current.BaseType)
        {
            // For a type derived from Transform, only the fields it adds are listed; the pose is
            // set separately in BuildShape.
            if (current == typeof(Transform))
            {
                break;
            }

            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                var authored = f.IsDefined(typeof(AuthoredAttribute), true);
                // Authored wins if a field carries both attributes. In Behaviour, for instance,
                // the private enabled field is copied because it is marked, while the internal
                // routines list is not, so a clone starts without its source's coroutines.
                if ((f.IsPublic && !f.IsDefined(typeof(NotAuthoredAttribute), true)) || authored)
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    });
}
