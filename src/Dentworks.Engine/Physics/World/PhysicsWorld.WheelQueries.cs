using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

internal sealed partial class PhysicsWorld
{
    // How far round a car's own bounds its wheels' casts may reach and still use the shapes gathered for it.
    private const float GroundRegionMargin = 1.5f;

    // Bumped whenever a shape comes or goes, so that a car's gathered shapes are never older than the world.
    private int _shapeVersion;

    /// <summary>
    /// A wheel's ground query: what <see cref="SphereCast"/> finds, for less. The shapes round <paramref name="car"/>
    /// are gathered with one tree query per step and every wheel of it sweeps only those, instead of each wheel
    /// walking the whole tree; boxes (roads, walks, curbs: most of what wheels touch) are swept in closed form
    /// rather than by the general convex sweep. The car's own shapes, triggers and shapes the sphere starts in
    /// are skipped.
    /// </summary>
    public bool WheelCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, PhysicsBody car, out PhysicsRayHit hit)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0f || radius > PhysicsLimits.MaxShapeSize)
        {
            Report(car.Owner, $"wheel cast radius {PhysicsMath.Format(radius)} refused: it must be above 0 and at most {PhysicsMath.Format(PhysicsLimits.MaxShapeSize)} m");
            return false;
        }

        if (car.IsRemoved || car.World != this)
        {
            return SphereCast(origin, radius, direction, maxDistance, layerMask, false, out hit, car);
        }

        if (!BeginQuery("wheel cast", origin, direction, maxDistance, layerMask, false, car, out Vector3 unit))
        {
            return false;
        }

        try
        {
            Vector3 end = origin + unit * maxDistance;
            var swept = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
            List<IDynamicTreeProxy> candidates = GroundCandidates(car, in swept);

            float best = float.MaxValue;
            PhysicsShape? bestShape = null;
            Vector3 bestPoint = default, bestNormal = default;
            var sphere = new SupportPrimitives.Sphere(radius);
            JQuaternion identity = JQuaternion.Identity;
            JVector position = origin, sweep = unit;
            foreach (IDynamicTreeProxy proxy in candidates)
            {
                if (proxy is not IPhysicsProxy { Owner: var shape } || !Accept(shape) || !Overlaps(proxy.WorldBoundingBox, swept))
                {
                    continue;
                }

                float lambda;
                Vector3 point, normal;
                if (proxy is PhysicsConvexProxy { OriginalShape: BoxShape box } boxProxy && boxProxy.RigidBody is { } body)
                {
                    if (!SweepSphereBox(boxProxy, box, body, origin, unit, radius, maxDistance, out lambda, out point, out normal))
                    {
                        continue;
                    }
                }
                else if (proxy is ISweepTestable testable &&
                         testable.Sweep(in sphere, in identity, in position, in sweep, out _, out JVector pointB, out JVector sweepNormal, out lambda) &&
                         lambda > 0f && lambda <= maxDistance)
                {
                    // The library's sweep normal points from the swept sphere into the hit shape.
                    point = pointB;
                    normal = -(Vector3)sweepNormal;
                }
                else
                {
                    continue;
                }

                if (lambda < best)
                {
                    best = lambda;
                    bestShape = shape;
                    bestPoint = point;
                    bestNormal = normal;
                }
            }

            if (bestShape is null)
            {
                return false;
            }

            hit = new PhysicsRayHit { Point = bestPoint, Normal = bestNormal, Distance = best, Shape = bestShape };
            return true;
        }
        finally
        {
            EndQuery();
        }
    }

    /// <summary>The shapes near the car this step, gathered again when a cast reaches outside the region they cover.</summary>
    private List<IDynamicTreeProxy> GroundCandidates(PhysicsBody car, in JBoundingBox swept)
    {
        List<IDynamicTreeProxy> list = car.GroundCandidates ??= new List<IDynamicTreeProxy>(16);
        if (car.GroundStep == StepCount && car.GroundVersion == _shapeVersion && Contains(car.GroundRegion, swept))
        {
            return list;
        }

        JBoundingBox region = swept;
        List<PhysicsShape> shapes = car.ShapeList;
        for (int i = 0; i < shapes.Count; i++)
        {
            List<RigidBodyShape> proxies = shapes[i].Proxies;
            for (int k = 0; k < proxies.Count; k++)
            {
                Merge(ref region, proxies[k].WorldBoundingBox);
            }
        }

        if (car.GroundStep == StepCount && car.GroundVersion == _shapeVersion)
        {
            Merge(ref region, car.GroundRegion);
        }

        var margin = new JVector(GroundRegionMargin);
        region.Min -= margin;
        region.Max += margin;
        list.Clear();
        Jitter.DynamicTree.Query(list, in region);
        car.GroundRegion = region;
        car.GroundStep = StepCount;
        car.GroundVersion = _shapeVersion;
        return list;
    }

    /// <summary>
    /// A sphere swept against a box: a ray against the box grown by the radius, where the grown box's edges and
    /// corners are rounded (capsules round the box's edges). A start inside the rounded box is no hit, as in the
    /// tree's sweep.
    /// </summary>
    internal static bool SweepSphereBox(TransformedShape proxy, BoxShape box, Jitter2.Dynamics.RigidBody body, Vector3 origin, Vector3 direction, float radius, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = normal = default;
        Quaternion bodyRotation = body.Orientation;
        Vector3 centre = (Vector3)body.Position + Vector3.Transform(proxy.Translation, bodyRotation);
        JMatrix m = proxy.Transformation;
        JVector localOffset = JVector.TransposedTransform(Vector3.Transform(origin - centre, Quaternion.Conjugate(bodyRotation)), m);
        JVector localDirection = JVector.TransposedTransform(Vector3.Transform(direction, Quaternion.Conjugate(bodyRotation)), m);
        Vector3 p = localOffset, v = localDirection;
        Vector3 half = (Vector3)box.Size * 0.5f;

        // Touching counts as starting inside, as in the general sweep, whose tolerance is about this.
        float touching = radius + 1e-4f;
        if ((p - Vector3.Clamp(p, -half, half)).LengthSquared() <= touching * touching)
        {
            return false;
        }

        // Slabs of the box grown by the radius.
        Vector3 grown = half + new Vector3(radius);
        float enter = 0f, leave = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float pa = p[axis], va = v[axis], g = grown[axis];
            if (MathF.Abs(va) < 1e-12f)
            {
                if (pa < -g || pa > g)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-g - pa) / va, t2 = (g - pa) / va;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave)
            {
                return false;
            }
        }

        // Outside the box on two or three axes at the entry point: the entry lies on a rounded edge or corner.
        Vector3 q = p + v * enter;
        int outside = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            if (q[axis] < -half[axis] || q[axis] > half[axis])
            {
                outside++;
            }
        }

        float t = enter;
        if (outside >= 2)
        {
            var corner = new Vector3(q.X < 0f ? -half.X : half.X, q.Y < 0f ? -half.Y : half.Y, q.Z < 0f ? -half.Z : half.Z);
            t = float.MaxValue;
            for (int axis = 0; axis < 3; axis++)
            {
                // The edges along the axes on which the entry is inside the box's extent, or all three at a corner.
                bool within = q[axis] >= -half[axis] && q[axis] <= half[axis];
                if (outside == 2 && !within)
                {
                    continue;
                }

                Vector3 a = corner, b = corner;
                a[axis] = -half[axis];
                b[axis] = half[axis];
                if (RayCapsule(p, v, a, b, radius, out float edgeT) && edgeT < t)
                {
                    t = edgeT;
                }
            }

            if (t == float.MaxValue || t < 0f || t > maxDistance)
            {
                return false;
            }
        }

        Vector3 c = p + v * t;
        Vector3 closest = Vector3.Clamp(c, -half, half);
        Vector3 n = c - closest;
        float length = n.Length();
        n = length > 1e-9f ? n / length : -v;
        distance = t;
        point = centre + Vector3.Transform(JVector.Transform(closest, m), bodyRotation);
        normal = Vector3.Transform(JVector.Transform(n, m), bodyRotation);
        return true;
    }

    // First hit of a unit ray on a capsule round segment a–b, from outside it.
    private static bool RayCapsule(Vector3 p, Vector3 v, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = 0f;
        Vector3 ba = b - a, oa = p - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, v), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(v, oa), oaoa = Vector3.Dot(oa, oa);
        float k2 = baba - bard * bard;
        float k1 = baba * rdoa - baoa * bard;
        float k0 = baba * oaoa - baoa * baoa - radius * radius * baba;
        float h = k1 * k1 - k2 * k0;
        float best = float.MaxValue;
        if (k2 > 1e-12f && h >= 0f)
        {
            float side = (-k1 - MathF.Sqrt(h)) / k2;
            float y = baoa + side * bard;
            if (side >= 0f && y > 0f && y < baba)
            {
                best = side;
            }
        }

        // The rounded ends; the start lies outside the whole capsule, so the first surface met is the hit.
        if (RaySphere(oa, v, radius, out float end) && end < best)
        {
            best = end;
        }

        if (RaySphere(p - b, v, radius, out end) && end < best)
        {
            best = end;
        }

        t = best;
        return best < float.MaxValue;
    }

    private static bool RaySphere(Vector3 offset, Vector3 v, float radius, out float t)
    {
        float b = Vector3.Dot(offset, v);
        float c = Vector3.Dot(offset, offset) - radius * radius;
        float h = b * b - c;
        t = h >= 0f ? -b - MathF.Sqrt(h) : 0f;
        return h >= 0f && t >= 0f;
    }

    private static void Merge(ref JBoundingBox box, in JBoundingBox other)
    {
        box.Min = JVector.Min(box.Min, other.Min);
        box.Max = JVector.Max(box.Max, other.Max);
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;
}
