using Jitter2.Collision;

namespace Dentworks.Engine;

/// <summary>Layer matrix and ignored body pairs, checked for every pair whose bounds overlap.</summary>
internal sealed class PhysicsBroadPhaseFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IPhysicsProxy a || proxyB is not IPhysicsProxy b)
        {
            return true;
        }

        PhysicsShape shapeA = a.Owner, shapeB = b.Owner;
        return world.LayersCollide(shapeA.Layer, shapeB.Layer) && !world.IsIgnoredPair(shapeA.Body, shapeB.Body);
    }
}
