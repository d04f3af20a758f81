using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// Records trigger overlaps and rejects their contacts, so triggers never push; other contacts go on to Jitter's
/// own filter (edge contacts on meshes).
/// </summary>
internal sealed class PhysicsNarrowPhaseFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IPhysicsProxy a && shapeB is IPhysicsProxy b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
        {
            // Shapes collide with the skin on; only a real overlap counts for a trigger.
            if (penetration >= 2f * world.ContactSkin)
            {
                world.RecordTriggerOverlap(a.Owner, b.Owner);
            }

            return false;
        }

        return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
