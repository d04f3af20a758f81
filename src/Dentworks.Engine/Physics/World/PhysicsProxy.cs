using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>A Jitter shape that knows which engine shape it belongs to.</summary>
internal interface IPhysicsProxy
{
    PhysicsShape Owner { get; }
}

/// <summary>
/// Collision margin shared by the proxies: Jitter lets resting contacts overlap by 1 cm before it pushes them
/// apart, so every shape collides as if rounded by the skin (its support point moved outwards). Queries switch
/// the margin off to see the exact geometry.
/// </summary>
internal static class PhysicsSkin
{
    public static void Inflate(PhysicsWorld world, in JVector direction, ref JVector result)
    {
        float skin = world.ActiveSkin;
        if (skin <= 0f)
        {
            return;
        }

        float lengthSquared = direction.LengthSquared();
        if (lengthSquared > 1e-20f)
        {
            result += direction * (skin / MathF.Sqrt(lengthSquared));
        }
    }

    public static void Expand(PhysicsWorld world, ref JBoundingBox box)
    {
        var margin = new JVector(world.ContactSkin);
        box.Min -= margin;
        box.Max += margin;
    }
}

/// <summary>Convex shape placed in the body's centre-of-mass frame.</summary>
internal sealed class PhysicsConvexProxy(RigidBodyShape inner, PhysicsShape owner, JVector translation, JMatrix transform)
    : TransformedShape(inner, in translation, in transform), IPhysicsProxy
{
    private readonly PhysicsWorld _world = owner.World;

    public PhysicsShape Owner { get; } = owner;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(in direction, out result);
        PhysicsSkin.Inflate(_world, in direction, ref result);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        PhysicsSkin.Expand(_world, ref box);
    }
}

/// <summary>
/// One triangle of a mesh shape; kept a TriangleShape so Jitter's edge filter and back-face culling apply.
/// The skin raises the front face only (a thin prism): rounding triangles would make neighbours meet in
/// rounded creases, and bodies resting on a shared edge would sink into them.
/// </summary>
internal sealed class PhysicsTriangleProxy(TriangleMesh mesh, int index, PhysicsShape owner)
    : TriangleShape(mesh, index), IPhysicsProxy
{
    private readonly PhysicsWorld _world = owner.World;
    private readonly JVector _localNormal = mesh.Indices[index].Normal;

    public PhysicsShape Owner { get; } = owner;

    public JVector WorldNormal => RigidBody is { } body ? JVector.Transform(_localNormal, body.Orientation) : _localNormal;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(in direction, out result);
        float skin = _world.ActiveSkin;
        if (skin > 0f && JVector.Dot(direction, _localNormal) > 0f)
        {
            result += _localNormal * skin;
        }
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        PhysicsSkin.Expand(_world, ref box);
    }
}
