using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// Collision geometry attached to a <see cref="PhysicsBody"/> at a fixed local pose. Geometry never changes after
/// creation: to rebuild (e.g. a mesh after a crash) remove the shape and add a new one.
/// </summary>
internal sealed class PhysicsShape
{
    private int _layer;
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _restitution;

    // One proxy for convex shapes, one per triangle for meshes.
    internal readonly List<RigidBodyShape> Proxies = new(1);

    // Mesh bounds in the body frame, for world bounds without visiting every triangle.
    internal Vector3 MeshMin, MeshMax;

    internal PhysicsShape(PhysicsBody body, int id, PhysicsShapeKind kind, Vector3 localPosition, Quaternion localRotation, object? owner)
    {
        Body = body;
        Id = id;
        Kind = kind;
        LocalPosition = localPosition;
        LocalRotation = localRotation;
        Owner = owner;
    }

    public PhysicsBody Body { get; }

    public PhysicsWorld World => Body.World;

    /// <summary>Unique within the world; pairs in contact events are ordered by it (A has the lower id).</summary>
    public int Id { get; }

    public PhysicsShapeKind Kind { get; }

    /// <summary>The collider component (or whatever created the shape); named in reports.</summary>
    public object? Owner { get; set; }

    public Vector3 LocalPosition { get; }

    public Quaternion LocalRotation { get; }

    public bool IsRemoved { get; internal set; }

    /// <summary>Collision layer 0..31, checked against the world's layer matrix and query masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                World.Report(Owner ?? Body.Owner, $"layer {value} refused: layers are 0 to 31; keeping {_layer}");
                return;
            }

            if (value == _layer)
            {
                return;
            }

            _layer = value;
            World.OnShapeFilterChanged(this);
        }
    }

    /// <summary>Triggers report overlaps but never push, and add no mass.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (value == _isTrigger)
            {
                return;
            }

            _isTrigger = value;
            World.OnShapeFilterChanged(this);
            Body.OnShapesChanged();
            Body.OnMaterialChanged();
        }
    }

    /// <summary>Coulomb friction; a pair uses the average of its two shapes.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                World.Report(Owner ?? Body.Owner, $"friction {PhysicsMath.Format(value)} refused: it must be a finite number of at least 0; keeping {PhysicsMath.Format(_friction)}");
                return;
            }

            _friction = value;
        }
    }

    /// <summary>Bounce 0..1; a pair uses the larger of its two bodies' bounces (Jitter combines per body).</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!float.IsFinite(value) || value is < 0f or > 1f)
            {
                World.Report(Owner ?? Body.Owner, $"restitution {PhysicsMath.Format(value)} refused: it must be between 0 and 1; keeping {PhysicsMath.Format(_restitution)}");
                return;
            }

            _restitution = value;
            Body.OnMaterialChanged();
        }
    }

    /// <summary>World-space axis-aligned bounds at the body's current pose.</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (IsRemoved || Proxies.Count == 0)
        {
            min = max = Body.Position;
            return;
        }

        JQuaternion orientation = Body.Jitter.Orientation;
        JVector position = Body.Jitter.Position;
        if (Kind != PhysicsShapeKind.TriangleMesh)
        {
            // From the support points: Jitter's own box for hulls is loose.
            RigidBodyShape proxy = Proxies[0];
            ShapeHelper.CalculateBoundingBox(in proxy, in orientation, in position, out JBoundingBox box);
            var skin = new Vector3(World.ActiveSkin);
            min = (Vector3)box.Min + skin;
            max = (Vector3)box.Max - skin;
            return;
        }

        // Meshes live in the body frame (non-dynamic bodies keep their centre of mass at the origin).
        Quaternion rotation = orientation;
        Vector3 centre = (MeshMin + MeshMax) * 0.5f;
        Vector3 half = (MeshMax - MeshMin) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        Vector3 worldCentre = (Vector3)position + Vector3.Transform(centre, rotation);
        var worldHalf = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = worldCentre - worldHalf;
        max = worldCentre + worldHalf;
    }

    /// <summary>Detaches the shape from its body; ongoing contacts end at the next step.</summary>
    public void Remove() => Body.RemoveShape(this);

    public override string ToString() => $"{Kind} shape {Id} of {World.Describe(Owner ?? Body.Owner)}";
}
