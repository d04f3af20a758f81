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

    internal void Set(Collider self, Collider other, Vector3 impulse, Vector3 relativeVelocity)
    {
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
