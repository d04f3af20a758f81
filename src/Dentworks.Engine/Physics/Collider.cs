namespace Dentworks.Engine;

/// <summary>
/// Base of the collider components. A live collider puts a shape into the physics world: on the nearest rigid
/// body above it (one compound body), or on a static body of its own when there is none.
/// </summary>
public abstract class Collider : Behaviour
{
    [Authored] private bool isTrigger;
    [Authored] private PhysicMaterial? material;

    internal PhysicsShape? Shape;
    internal PhysicsBody? StaticBody;
    internal Rigidbody? Attached;
    internal int StaticIndex = -1;
    internal int SyncedVersion = -1;
    private PhysicsSystem? system;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (Shape is not null)
            {
                Shape.IsTrigger = value;
            }
        }
    }

    public PhysicMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            ApplyMaterial();
        }
    }

    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>World-space bounds of the shape (of the transform's position when the collider is not live).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape is null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            Shape.GetWorldBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Builds this collider's shape on <paramref name="body"/> at the given pose relative to the body, with the given world scale.</summary>
    internal abstract PhysicsShape? CreateShape(PhysicsBody body, Vector3 localPosition, Quaternion localRotation, Vector3 scale);

    /// <summary>The shape's centre in the collider's own space.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Rebuilds the shape after its size or centre changed.</summary>
    protected void Rebuild()
    {
        // Also when the last build was refused (no mesh yet): the new settings may make a shape.
        if (IsLive)
        {
            system?.RebuildCollider(this);
        }
    }

    internal void ApplyMaterial()
    {
        if (Shape is null)
        {
            return;
        }

        Shape.IsTrigger = isTrigger;
        Shape.Layer = GameObject.Layer;
        if (material is not null)
        {
            Shape.Friction = material.DynamicFriction;
            Shape.Restitution = material.Bounciness;
        }
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        system ??= PhysicsSystem.For(Host);
        if (enabled)
        {
            system.AddCollider(this);
        }
        else
        {
            system.RemoveCollider(this);
        }
    }

    internal override void EngineLayerChanged()
    {
        if (Shape is not null)
        {
            Shape.Layer = GameObject.Layer;
        }
    }

    internal void ReportSize(string what) => LogError($"{GetType().Name} of {GameObject.Name}: {what}.", GameObject.Name);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
