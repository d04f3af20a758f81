using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// Records trigger overlaps and rejects their contacts, so triggers never push. Other contacts go through
/// Jitter's own filter (edge contacts on meshes), then face contacts on mesh triangles are measured again
/// along the face normal.
/// </summary>
internal sealed class PhysicsNarrowPhaseFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    // Contacts within about 10° of a triangle's normal count as resting on its face.
    private const float FaceCosine = 0.985f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IPhysicsProxy a && shapeB is IPhysicsProxy b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
        {
            // Shapes collide with their skin on; only a real overlap counts for a trigger.
            if (penetration >= 2f * world.ContactSkin)
            {
                world.RecordTriggerOverlap(a.Owner, b.Owner);
            }

            return false;
        }

        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }

        if (shapeA is PhysicsTriangleProxy triangleA && shapeB is not PhysicsTriangleProxy)
        {
            RefineFaceContact(triangleA, shapeB, triangleIsA: true, ref pointA, ref pointB, ref normal, ref penetration);
        }
        else if (shapeB is PhysicsTriangleProxy triangleB && shapeA is not PhysicsTriangleProxy)
        {
            RefineFaceContact(triangleB, shapeA, triangleIsA: false, ref pointA, ref pointB, ref normal, ref penetration);
        }

        if (shapeA is IPhysicsProxy ca && shapeB is IPhysicsProxy cb && (ca.Owner.Body.Crush is not null || cb.Owner.Body.Crush is not null))
        {
            return world.FilterCrush(ca.Owner, cb.Owner, ref pointA, ref pointB, ref normal, ref penetration);
        }

        return true;
    }

    /// <summary>
    /// MPR's depth against a lone triangle drifts when a round body sits on an edge shared with a neighbour
    /// (spheres sank 2-3 cm into flat meshes); against the face plane the deepest point gives the exact depth.
    /// </summary>
    private void RefineFaceContact(PhysicsTriangleProxy triangle, RigidBodyShape other, bool triangleIsA,
        ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (other.RigidBody is not { } body)
        {
            return;
        }

        JVector face = triangle.WorldNormal;
        JVector push = triangleIsA ? normal : -normal;
        if (JVector.Dot(push, face) < FaceCosine)
        {
            return;
        }

        triangle.GetWorldVertices(out JVector v0, out JVector v1, out JVector v2);
        JQuaternion orientation = body.Orientation;
        JVector localDirection = JVector.ConjugatedTransform(-face, orientation);
        other.SupportMap(in localDirection, out JVector localDeepest);
        JVector deepest = JVector.Transform(localDeepest, orientation) + body.Position;
        JVector plane = v0 + face * world.ActiveSkin;
        float depth = JVector.Dot(plane - deepest, face);
        JVector onFace = deepest + face * depth;
        if (depth < -world.ContactSkin || !Inside(v0, v1, v2, face, onFace))
        {
            return;
        }

        normal = triangleIsA ? face : -face;
        penetration = depth;
        if (triangleIsA)
        {
            pointA = onFace;
            pointB = deepest;
        }
        else
        {
            pointA = deepest;
            pointB = onFace;
        }
    }

    private static bool Inside(in JVector a, in JVector b, in JVector c, in JVector normal, in JVector p) =>
        JVector.Dot(JVector.Cross(b - a, p - a), normal) >= 0f &&
        JVector.Dot(JVector.Cross(c - b, p - b), normal) >= 0f &&
        JVector.Dot(JVector.Cross(a - c, p - c), normal) >= 0f;
}
