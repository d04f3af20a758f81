/*
 * Turns a radius, a height and an axis number into a capsule shape on a physics body. Each setter
 * stores its value and calls Rebuild, which acts only while the collider is live. CreateShape
 * reads the fields afresh, so values set earlier are picked up then.
 */
namespace Dentworks.Engine;

/// <summary>A capsule along one local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private Vector3 center;
    [Authored] private float radius = 0.5f;
    [Authored] private float height = 2f;
    [Authored] private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // Out-of-range numbers go to the nearest axis: -1 becomes 0 (X), 7 becomes 2 (Z).
            direction = Math.Clamp(value, 0, 2);
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => center;

    internal override PhysicsShape? CreateShape(PhysicsBody body, Vector3 localPosition, Quaternion localRotation, Vector3 scale)
    {
        // Height follows the scale along the axis, radius the larger of the other two, so the
        // capsule stays round: along Y, scale (2, 3, -4) turns radius 0.5 into 2 and height 2 into
        // 6.
        var s = Abs(scale);
        // The world's capsule runs along Y: turn it onto the chosen axis.
        var (axisScale, crossScale, turn) = direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            2 => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        // The turn stands on the right so that it acts first, before the collider's own rotation.
        return body.AddCapsule(radius * crossScale, height * axisScale, localPosition, localRotation * turn, this);
    }
}
