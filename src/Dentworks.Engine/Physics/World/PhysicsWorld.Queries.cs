/*
 * Answers ray, sphere-sweep and sphere-overlap queries against Jitter's dynamic tree. BeginQuery
 * or CollectOverlaps validates the input and stores mask, trigger flag and ignored body in fields,
 * which Accept reads when the filter delegates or the overlap test call it. Because that state is
 * shared, only one query can be open at a time, and each successful opening must be paired with
 * EndQuery, done here in finally blocks. InitializeQueries has to run before the first cast, since
 * it creates the delegates.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

internal sealed partial class PhysicsWorld
{
    // Filters live in fields so that casts allocate nothing; the query state they read is set per call.
    private readonly List<IDynamicTreeProxy> _overlapCandidates = [];
    /// <summary>
    /// Scratch list for RaycastAll: RecordRayHit fills it during the cast, and it is cleared
    /// afterwards so that it holds no shapes between queries.
    /// </summary>
    private readonly List<PhysicsRayHit> _allHits = [];
    private readonly Comparison<PhysicsRayHit> _byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostNearest = null!;
    private DynamicTree.RayCastFilterPost _rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private int _queryMask;
    private bool _queryTriggers;
    private PhysicsBody? _queryIgnore;
    /// <summary>
    /// The ray as BeginQuery normalized it, kept so that RecordRayHit can turn a hit's lambda into
    /// a world point.
    /// </summary>
    private Vector3 _queryOrigin, _queryDirection;
    /// <summary>
    /// True while a query is open. CanQuery refuses a nested one, which would overwrite the outer
    /// query's filter state.
    /// </summary>
    private bool _querying;

    /// <summary>
    /// Nearest hit along a ray. Shapes containing the origin, layers outside <paramref name="layerMask"/>,
    /// triggers unless <paramref name="hitTriggers"/>, and <paramref name="ignoreBody"/> are skipped.
    /// Triangle back faces are never hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out PhysicsRayHit hit, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (!BeginQuery("raycast", origin, direction, maxDistance, layerMask, hitTriggers, ignoreBody, out Vector3 unit))
        {
            return false;
        }

        try
        {
            // The ray direction has length 1, so lambda is the distance itself. A proxy that is
            // not an IPhysicsProxy has no PhysicsShape to return and counts as a miss.
            if (!Jitter.DynamicTree.RayCast(origin, unit, maxDistance, _rayPre, _rayPostNearest, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) ||
                proxy is not IPhysicsProxy owner)
            {
                return false;
            }

            hit = new PhysicsRayHit { Point = origin + unit * lambda, Normal = normal, Distance = lambda, Shape = owner.Owner };
            return true;
        }
        finally
        {
            EndQuery();
        }
    }

    /// <summary>Every shape along a ray (its nearest hit), sorted by distance; returns the count written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Span<PhysicsRayHit> results, PhysicsBody? ignoreBody = null)
    {
        if (!BeginQuery("raycast", origin, direction, maxDistance, layerMask, hitTriggers, ignoreBody, out Vector3 unit))
        {
            return 0;
        }

        try
        {
            _allHits.Clear();
            // The cast's own result is ignored: the filter rejects each hit after recording it, so
            // the answer is in _allHits.
            Jitter.DynamicTree.RayCast(origin, unit, maxDistance, _rayPre, _rayPostAll, out _, out _, out _);
            // Sorting comes before the cut to the span's length, so a short span receives the
            // nearest hits. With five hits and room for three, the nearest three are written and 3
            // is returned.
            _allHits.Sort(_byDistance);
            int count = Math.Min(results.Length, _allHits.Count);
            for (int i = 0; i < count; i++)
            {
                results[i] = _allHits[i];
            }

            return count;
        }
        finally
        {
            _allHits.Clear();
            EndQuery();
        }
    }

    /// <summary>Nearest hit of a sphere swept along a direction; shapes it starts in are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out PhysicsRayHit hit, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        // Checked before BeginQuery, so a refused radius leaves no query open. The explicit
        // finiteness test is what catches NaN, for which both comparisons are false.
        if (!float.IsFinite(radius) || radius <= 0f || radius > PhysicsLimits.MaxShapeSize)
        {
            Report(null, $"sphere cast radius {PhysicsMath.Format(radius)} refused: it must be above 0 and at most {PhysicsMath.Format(PhysicsLimits.MaxShapeSize)} m");
            return false;
        }

        if (!BeginQuery("sphere cast", origin, direction, maxDistance, layerMask, hitTriggers, ignoreBody, out Vector3 unit))
        {
            return false;
        }

        try
        {
            JVector position = origin, sweep = unit;
            if (!Jitter.DynamicTree.SweepCastSphere(radius, in position, in sweep, maxDistance, _sweepPre, _sweepPost,
                    out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda) ||
                proxy is not IPhysicsProxy owner)
            {
                return false;
            }

            // Jitter's sweep normal points from the swept sphere into the hit shape.
            hit = new PhysicsRayHit { Point = pointB, Normal = -(Vector3)normal, Distance = lambda, Shape = owner.Owner };
            return true;
        }
        finally
        {
            EndQuery();
        }
    }

    /// <summary>Shapes overlapping a sphere, each once; returns the count written into <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, Span<PhysicsShape?> results)
    {
        if (!CollectOverlaps(center, radius, layerMask, hitTriggers))
        {
            return 0;
        }

        try
        {
            int count = 0;
            foreach (IDynamicTreeProxy candidate in _overlapCandidates)
            {
                if (count == results.Length)
                {
                    break;
                }

                // Only the slots written by this call are searched, so whatever the caller left in
                // the span cannot hide a shape. The search is needed because one shape can own
                // several proxies, each of them a separate candidate.
                if (OverlapsQuerySphere(candidate, center, radius, out PhysicsShape? shape) && !results[..count].Contains(shape))
                {
                    results[count++] = shape;
                }
            }

            return count;
        }
        finally
        {
            _overlapCandidates.Clear();
            EndQuery();
        }
    }

    /// <summary>Shapes overlapping a sphere, each once, into a cleared list; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, List<PhysicsShape> results)
    {
        // Cleared before validation, so a refused query leaves an empty list rather than the
        // previous results.
        results.Clear();
        if (!CollectOverlaps(center, radius, layerMask, hitTriggers))
        {
            return 0;
        }

        try
        {
            foreach (IDynamicTreeProxy candidate in _overlapCandidates)
            {
                if (OverlapsQuerySphere(candidate, center, radius, out PhysicsShape? shape) && !results.Contains(shape))
                {
                    results.Add(shape);
                }
            }

            return results.Count;
        }
        finally
        {
            _overlapCandidates.Clear();
            EndQuery();
        }
    }

    private void InitializeQueries()
    {
        _rayPre = proxy => proxy is IPhysicsProxy p && Accept(p.Owner);
        // Lambda 0 with a zero normal is how a ray starting inside a shape shows up, and it is
        // skipped. Lambda 0 with a real normal is kept as a hit at the origin.
        _rayPostNearest = static result => result.Lambda > 0f || result.Normal != JVector.Zero;
        _rayPostAll = RecordRayHit;
        _sweepPre = proxy => proxy is IPhysicsProxy p && Accept(p.Owner);
        // Stricter than the ray filter: a sweep result at distance 0 is dropped whatever its
        // normal, which skips shapes the sphere already overlaps at its start.
        _sweepPost = static result => result.Lambda > 0f;
    }

    /// <summary>
    /// Exact test behind the tree's box query. Accept is applied here because that query takes no
    /// filter. Distance returns true when the two shapes are apart, so true means no overlap. The
    /// rotation is the identity since turning a sphere changes nothing.
    /// </summary>
    private bool OverlapsQuerySphere(IDynamicTreeProxy candidate, Vector3 center, float radius, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PhysicsShape? shape)
    {
        shape = null;
        if (candidate is not (RigidBodyShape rigid and IPhysicsProxy proxy) || !Accept(proxy.Owner))
        {
            return false;
        }

        var sphere = new SupportPrimitives.Sphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector position = center;
        if (rigid.Distance(in sphere, in identity, in position, out _, out _, out _, out _))
        {
            return false;
        }

        shape = proxy.Owner;
        return true;
    }

    private bool RecordRayHit(DynamicTree.RayCastResult result)
    {
        if ((result.Lambda <= 0f && result.Normal == JVector.Zero) || result.Entity is not IPhysicsProxy proxy)
        {
            return false;
        }

        var hit = new PhysicsRayHit
        {
            Point = _queryOrigin + _queryDirection * result.Lambda,
            Normal = result.Normal,
            Distance = result.Lambda,
            Shape = proxy.Owner,
        };
        // Keeps one entry per shape. Hits can arrive in any order, so the distances are compared:
        // if a mesh is hit at 5 and then at 2, the entry at 2 replaces the one at 5.
        for (int i = 0; i < _allHits.Count; i++)
        {
            if (_allHits[i].Shape == proxy.Owner)
            {
                if (hit.Distance < _allHits[i].Distance)
                {
                    _allHits[i] = hit;
                }

                return false;
            }
        }

        // Rejecting every hit makes Jitter carry on and offer all of them.
        _allHits.Add(hit);
        return false;
    }

    /// <summary>
    /// A layer is accepted when its bit is set in the mask: layer 3 tests bit value 8, a mask of -1
    /// admits all layers and 0 admits none.
    /// </summary>
    private bool Accept(PhysicsShape shape) =>
        !shape.IsRemoved && (_queryMask & (1 << shape.Layer)) != 0 && (_queryTriggers || !shape.IsTrigger) &&
        (_queryIgnore is null || shape.Body != _queryIgnore);

    /// <summary>
    /// Returning true opens the query, and the caller must then call EndQuery. After false it must
    /// not: if the refusal came from a query already running, EndQuery would close that outer one.
    /// </summary>
    private bool BeginQuery(string what, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, PhysicsBody? ignore, out Vector3 unit)
    {
        unit = default;
        // An infinite maxDistance passes, since only NaN is refused here.
        if (!PhysicsMath.IsWithin(origin, PhysicsLimits.MaxCoordinate) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Report(null, $"{what} from {PhysicsMath.Format(origin)} along {PhysicsMath.Format(direction)} up to {PhysicsMath.Format(maxDistance)} refused: origin and direction must be finite (the origin within {PhysicsMath.Format(PhysicsLimits.MaxCoordinate)} m) and the distance a number");
            return false;
        }

        float length = direction.Length();
        if (length < 1e-12f)
        {
            Report(null, $"{what} refused: the direction is zero");
            return false;
        }

        // A distance of zero or less is an ordinary miss, returned without a report.
        if (maxDistance <= 0f || !CanQuery(what))
        {
            return false;
        }

        unit = direction / length;
        _queryOrigin = origin;
        _queryDirection = unit;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = ignore;
        _querying = true;
        ActiveSkin = 0f;
        return true;
    }

    /// <summary>
    /// Gathers broad-phase candidates only, so callers still have to run OverlapsQuerySphere on
    /// each. After true, the caller must clear _overlapCandidates and call EndQuery.
    /// </summary>
    private bool CollectOverlaps(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        if (!PhysicsMath.IsFinite(center) || !float.IsFinite(radius) || radius <= 0f)
        {
            Report(null, $"overlap sphere at {PhysicsMath.Format(center)} with radius {PhysicsMath.Format(radius)} refused: the centre must be finite and the radius above 0");
            return false;
        }

        if (!CanQuery("overlap sphere"))
        {
            return false;
        }

        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        // EndQuery does not reset the ignored body, so without this line the one from an earlier
        // cast would still be skipped.
        _queryIgnore = null;
        _querying = true;
        ActiveSkin = 0f;
        _overlapCandidates.Clear();
        // The box encloses the sphere but is larger: at radius 2 its corners lie about 3.46 from
        // the centre, so a candidate may miss the sphere.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        Jitter.DynamicTree.Query(_overlapCandidates, in box);
        return true;
    }

    /// <summary>
    /// Reopens the world for queries and restores the contact skin that was set to 0 for the query.
    /// The filter fields keep their values until the next query overwrites them.
    /// </summary>
    private void EndQuery()
    {
        _querying = false;
        ActiveSkin = ContactSkin;
    }

    /// <summary>
    /// A disposed world finds nothing and reports nothing, while a nested query or one made during
    /// a step is reported.
    /// </summary>
    private bool CanQuery(string what)
    {
        if (IsDisposed)
        {
            return false;
        }

        if (_querying || _stepping)
        {
            Report(null, $"{what} refused: queries cannot run inside another query or a step");
            return false;
        }

        return true;
    }
}
