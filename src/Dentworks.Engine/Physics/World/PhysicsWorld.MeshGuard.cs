using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// Static triangle meshes (hills, ramps) have no inside: a thin body whose centre gets past a triangle's plane is
/// pushed on through it by the contact, and a tumbling panel fell through the hills that way although it was swept.
/// After each step, a thin moving body whose centre crossed a static triangle's front face is put back in front of
/// it, touching, with its motion into the face taken away.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Bodies thinner than this are watched, metres: thicker ones keep their centre well clear of a face.</summary>
    internal const float MeshGuardThickness = 0.6f;

    private DynamicTree.RayCastFilterPre _meshGuardPre = null!;
    private DynamicTree.RayCastFilterPost _meshGuardPost = null!;
    private int _meshGuardLayer;

    /// <summary>Times a body was put back in front of a static mesh it had passed into.</summary>
    public int MeshCrossingsUndone { get; private set; }

    private void InitializeGroundGuard()
    {
        _meshGuardPre = proxy => proxy is PhysicsTriangleProxy t && !t.Owner.IsRemoved && !t.Owner.IsTrigger
            && t.Owner.Body.BodyType == PhysicsBodyType.Static && LayersCollide(_meshGuardLayer, t.Owner.Layer);
        _meshGuardPost = static result => result.Lambda > 0f;
    }

    private void KeepInFrontOfMeshes(PhysicsBody body)
    {
        RigidBody rigid = body.Jitter;
        if (body.BodyType != PhysicsBodyType.Dynamic || !rigid.IsActive || !(body.Thickness < MeshGuardThickness)
            || !TrySolidLayer(body, out _meshGuardLayer))
        {
            return;
        }

        Vector3 from = body.StepStartCentre;
        Vector3 path = (Vector3)rigid.Position - from;
        float length = path.Length();
        if (!(length > 1e-4f))
        {
            return;
        }

        // Ray casts see front faces only: a body coming up from behind a surface is left alone.
        JVector direction = path / length;
        if (!Jitter.DynamicTree.RayCast(from, direction, length, _meshGuardPre, _meshGuardPost, out _, out JVector hitNormal, out float lambda))
        {
            return;
        }

        Vector3 face = Vector3.Normalize(hitNormal);
        Vector3 crossing = from + (Vector3)direction * lambda;
        rigid.Position = crossing + face * (ReachAlong(body, -face) + ActiveSkin);
        Vector3 velocity = rigid.Velocity;
        float into = Vector3.Dot(velocity, face);
        if (into < 0f)
        {
            rigid.Velocity = velocity - face * into;
        }

        MeshCrossingsUndone++;
    }

    // How far the body reaches from its centre of mass along a world direction.
    private static float ReachAlong(PhysicsBody body, Vector3 direction)
    {
        RigidBody rigid = body.Jitter;
        JVector local = JVector.ConjugatedTransform(direction, rigid.Orientation);
        float reach = 0f;
        foreach (PhysicsShape shape in body.ShapeList)
        {
            if (shape.IsTrigger || shape.Kind == PhysicsShapeKind.TriangleMesh)
            {
                continue;
            }

            RigidBodyShape proxy = shape.Proxies[0];
            proxy.SupportMap(local, out JVector point);
            reach = MathF.Max(reach, JVector.Dot(point, local));
        }

        return reach;
    }

    private static bool TrySolidLayer(PhysicsBody body, out int layer)
    {
        foreach (PhysicsShape shape in body.ShapeList)
        {
            if (!shape.IsTrigger)
            {
                layer = shape.Layer;
                return true;
            }
        }

        layer = 0;
        return false;
    }
}
