namespace Dentworks.Engine;

/// <summary>The rigid body a wheel pushes on: the car, or a dynamic ground body under a wheel.</summary>
public interface IWheelBody
{
    float Mass { get; }

    /// <summary>World velocity of the body's material point at <paramref name="worldPoint"/>.</summary>
    Vector3 GetPointVelocity(Vector3 worldPoint);

    /// <summary>Adds a force (newtons) acting at <paramref name="worldPoint"/> for the whole of the current physics step.</summary>
    void AddForceAtPosition(Vector3 forceNewtons, Vector3 worldPoint);
}
