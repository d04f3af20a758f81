namespace Dentworks.Engine;

/// <summary>Welds this body to the connected one (or the world) in their pose at build time.</summary>
public sealed class FixedJoint : Joint
{
    private protected override PhysicsJoint? Create(PhysicsWorld world, PhysicsBody body, PhysicsBody? connected, Vector3 worldAnchor, Vector3 worldAxis)
        => world.CreateFixedJoint(body, connected, worldAnchor, this);
}
