namespace Dentworks.Engine;

/// <summary>A collision as reported to OnCollisionEnter/Stay/Exit.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }

    public GameObject? GameObject => Collider?.OwnerOrNull;

    public Transform? Transform => GameObject?.Transform;

    public Vector3 Impulse { get; internal set; }

    public Vector3 RelativeVelocity { get; internal set; }
}
