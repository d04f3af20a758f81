/*
 * Passes queries and settings to the physics world of the current host and turns the raw results
 * back into engine colliders. A query first settles its trigger choice and, for casts, its reach,
 * then asks the world. Hits and shapes whose owner is not a live Collider are dropped on the way
 * out. Queries with many results go through buffers kept per thread, whose size, together with
 * that of the caller's array, caps the number of results.
 */
namespace Dentworks.Engine;

/// <summary>Queries and settings of the current host's physics world.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// Scratch space for RaycastNonAlloc, one per thread so that queries on different threads do
    /// not overwrite each other. A thread-static initializer would run on one thread only, so each
    /// use creates the buffer when it is null.
    /// </summary>
    [ThreadStatic]
    private static PhysicsRayHit[]? hitBuffer;

    [ThreadStatic]
    private static PhysicsShape?[]? shapeBuffer;

    /// <summary>
    /// Looked up on each use rather than cached, so a change of current host is followed.
    /// </summary>
    private static PhysicsSystem System => PhysicsSystem.Current;

    public static Vector3 Gravity
    {
        get => System.World.Gravity;
        set => System.World.Gravity = value;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool QueriesHitTriggers
    {
        get => GameHost.Current.Statics<QuerySettings>().HitTriggers;
        set => GameHost.Current.Statics<QuerySettings>().HitTriggers = value;
    }

    /// <summary>
    /// Holds the trigger setting through the host instead of in a static field of this class; it
    /// starts as true, so UseGlobal queries hit triggers until told otherwise.
    /// </summary>
    private sealed class QuerySettings
    {
        public bool HitTriggers = true;
    }

    private static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // ToHit runs only after the world reports a hit. If that hit has no live collider, the
        // call counts as a miss and the result is reset below.
        if (System.World.Raycast(origin, direction, Reach(maxDistance), layerMask, Triggers(triggers), out var h) && ToHit(h, out hit))
        {
            return true;
        }

        hit = default;
        return false;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first (allocates the result array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Caps the result at 64 hits; the range below then copies out just the filled part, giving
        // an empty array when nothing is hit.
        var buffer = new RaycastHit[64];
        var count = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, triggers);
        return buffer[..count];
    }

    /// <summary>Fills <paramref name="results"/> nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = hitBuffer ??= new PhysicsRayHit[256];
        // The world gets no more room than the caller has: with 10 results it can write 10 hits,
        // with 1000 it stops at the buffer's 256. This also keeps the writes below within the
        // results array.
        var n = System.World.RaycastAll(origin, direction, Reach(maxDistance), layerMask, Triggers(triggers), buffer.AsSpan(0, Math.Min(buffer.Length, results.Length)));
        var written = 0;
        for (var i = 0; i < n; i++)
        {
            if (ToHit(buffer[i], out var hit))
            {
                // A separate write index closes the gaps left by dropped hits and keeps their
                // order: if the second of three is dropped, the third lands at index 1 and 2 is
                // returned.
                results[written++] = hit;
            }
        }

        return written;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (System.World.SphereCast(origin, radius, direction, Reach(maxDistance), layerMask, Triggers(triggers), out var h) && ToHit(h, out hit))
        {
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>Colliders touching the sphere (allocates the result array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        var buffer = shapeBuffer ??= new PhysicsShape?[512];
        var n = System.World.OverlapSphere(center, radius, layerMask, Triggers(triggers), buffer);
        for (var i = 0; i < n; i++)
        {
            if (buffer[i]?.Owner is Collider c && !c.IsDestroyed)
            {
                list.Add(c);
            }

            // Cleared even when the shape was skipped, since the buffer outlives the call and
            // would otherwise keep removed shapes and their colliders in memory.
            buffer[i] = null;
        }

        return [.. list];
    }

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = shapeBuffer ??= new PhysicsShape?[512];
        // Takes at most 512 shapes, or fewer if the results array is smaller; entries past the
        // returned count keep their old contents.
        var n = System.World.OverlapSphere(center, radius, layerMask, Triggers(triggers), buffer.AsSpan(0, Math.Min(buffer.Length, results.Length)));
        var written = 0;
        for (var i = 0; i < n; i++)
        {
            if (buffer[i]?.Owner is Collider c && !c.IsDestroyed)
            {
                results[written++] = c;
            }

            buffer[i] = null;
        }

        return written;
    }

    /// <summary>
    /// The world stores whether layers do collide, the opposite of what is asked here, hence the
    /// negation in both methods.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.World.SetLayerCollision(layer1, layer2, !ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !System.World.GetLayerCollision(layer1, layer2);

    /// <summary>Stops (or restarts) contacts between the bodies of two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // A collider on a rigid body uses that body, any other its own static one. The rule
        // therefore covers whole bodies, including their other colliders. Without a body on both
        // sides, or with both colliders on the same body, nothing happens.
        var bodyA = a.Attached?.Body ?? a.StaticBody;
        var bodyB = b.Attached?.Body ?? b.StaticBody;
        if (bodyA is not null && bodyB is not null && bodyA != bodyB)
        {
            System.World.IgnoreCollision(bodyA, bodyB, ignore);
        }
    }

    /// <summary>Stops (or restarts) contacts between two rigid bodies, whatever colliders they have now or get later.</summary>
    public static void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        // Both bodies must already exist when this is called; otherwise the request is dropped,
        // not kept for later.
        if (a.Body is { } bodyA && b.Body is { } bodyB && bodyA != bodyB)
        {
            System.World.IgnoreCollision(bodyA, bodyB, ignore);
        }
    }

    /// <summary>
    /// Infinity, the default distance, and NaN become 1e6, so the world gets a finite length;
    /// finite values pass unchanged, even those above 1e6.
    /// </summary>
    private static float Reach(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : 1e6f;

    private static bool ToHit(in PhysicsRayHit h, out RaycastHit hit)
    {
        // A shape may outlast its collider or belong to something else, so the owner's type and
        // state are checked before it is handed to game code.
        if (h.Shape?.Owner is Collider c && !c.IsDestroyed)
        {
            hit = new RaycastHit { Point = h.Point, Normal = h.Normal, Distance = h.Distance, Collider = c };
            return true;
        }

        hit = default;
        return false;
    }
}
