namespace Dentworks.Engine;

/// <summary>
/// Lets a wheel push on a physics body: its car (<paramref name="ownCar"/>), or a dynamic body it stands on.
/// A car's own wheels only hold it up, which never wakes it or keeps it awake; a wheel rolling onto a body is
/// another body acting on it and wakes it, as a hit would.
/// </summary>
internal sealed class PhysicsBodyWheelAdapter(PhysicsBody body, bool ownCar = false) : IWheelBody
{
    public PhysicsBody Body { get; } = body;

    public float Mass => Body.Mass;

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body.GetPointVelocity(worldPoint);

    public void AddForceAtPosition(Vector3 forceNewtons, Vector3 worldPoint)
    {
        if (ownCar)
        {
            Body.AddPassiveForceAtPosition(forceNewtons, worldPoint);
        }
        else
        {
            Body.AddForceAtPosition(forceNewtons, worldPoint);
        }
    }
}
