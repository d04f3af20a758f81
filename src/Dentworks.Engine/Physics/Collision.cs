namespace Dentworks.Engine;

/// <summary>
/// A collision as reported to OnCollisionEnter/Stay/Exit, seen from the receiving object. The engine reuses
/// one instance for every callback: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts = new ContactPoint[8];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiving object's own collider in this contact.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public int ContactCount { get; private set; }

    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index) => (uint)index < (uint)ContactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The total impulse (N·s) the other body gave this one during the last step.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>
    /// The other body's velocity minus this one's at the first contact point, measured before the contact pushed
    /// them apart (a car driving into a wall sees the wall coming at it: opposite to its own velocity). In the step
    /// a contact begins it is the approach velocity; while it lasts, the velocity of that step.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>True while the contact crushes a zone of either body (see <see cref="CrushZoneSet"/>).</summary>
    public bool IsCrush { get; private set; }

    /// <summary>The side of this body that crushes, when <see cref="CrushDepth"/> applies (null when this body does not crush).</summary>
    public CrushSide? CrushSide { get; private set; }

    /// <summary>How much deeper this body's side crushed in the last step, metres.</summary>
    public float CrushDepth { get; private set; }

    /// <summary>A point of the plane this body's crushed surface has been pushed back to, world.</summary>
    public Vector3 CrushPlanePoint { get; private set; }

    /// <summary>The direction the crush pushes this body (into it, away from the other), world, unit length.</summary>
    public Vector3 CrushNormal { get; private set; }

    internal void SetCrush(bool isCrush, int side, float depth, Vector3 planePoint, Vector3 normal)
    {
        IsCrush = isCrush;
        CrushSide = side >= 0 ? (CrushSide)side : null;
        CrushDepth = depth;
        CrushPlanePoint = planePoint;
        CrushNormal = normal;
    }

    internal void Set(Collider self, Collider other, Vector3 impulse, Vector3 relativeVelocity)
    {
        IsCrush = false;
        CrushSide = null;
        CrushDepth = 0f;
        ThisCollider = self;
        Collider = other;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (ContactCount < contacts.Length)
        {
            contacts[ContactCount++] = contact;
        }
    }
}
