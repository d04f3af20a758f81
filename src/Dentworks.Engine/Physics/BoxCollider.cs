/*
 * Supplies a box shape to the base collider; setting the centre or size calls Rebuild, which acts
 * only while the collider is live.
 */
namespace Dentworks.Engine;

public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 center;
    [Authored] private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Rebuild();
        }
    }

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Abs keeps a mirrored scale from giving negative sides: size (1, 1, 1) under scale (-2, 1, 1)
    /// makes a 2 x 1 x 1 box.
    /// </summary>
    internal override PhysicsShape? CreateShape(PhysicsBody body, Vector3 localPosition, Quaternion localRotation, Vector3 scale)
        => body.AddBox(size * Abs(scale), localPosition, localRotation, this);
}
