using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Dentworks.Engine;

/// <summary>Welds the body to the connected body (or the world) in their pose at creation.</summary>
internal sealed class PhysicsFixedJoint : PhysicsJoint
{
    internal PhysicsFixedJoint(PhysicsWorld world, PhysicsBody body, PhysicsBody? connectedBody, Vector3 anchor, object? owner)
        : base(world, body, connectedBody, anchor, owner)
    {
        Add<BallSocket>().Initialize(anchor);
        FixedAngle angle = Add<FixedAngle>();
        angle.Initialize();
        angle.Softness = AngularSoftness;
    }
}
