namespace Dentworks.Engine;

/// <summary>Lets a wheel push on a physics body (its car, or a dynamic body it stands on).</summary>
internal sealed class PhysicsBodyWheelAdapter(PhysicsBody body) : IWheelBody
{
    public PhysicsBody Body { get; } = body;

    public float Mass => Body.Mass;

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body.GetPointVelocity(worldPoint);

    // The wheels hold a body up; that alone never wakes it or keeps it awake.
    public void AddForceAtPosition(Vector3 forceNewtons, Vector3 worldPoint) => Body.AddPassiveForceAtPosition(forceNewtons, worldPoint);
}
