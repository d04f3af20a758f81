/*
 * Stands in for the car, carrier or ground body in wheel tests, so that wheel forces can be
 * checked without the physics engine. Callers add any number of forces through AddForceAtPosition,
 * then call Step once, which integrates the motion and clears the sums for the next step. Gravity
 * is added inside Step and is not part of LastForce.
 */
namespace Dentworks.Engine.Tests;

/// <summary>
/// Minimal 6-DOF box body for wheel tests: semi-implicit Euler, gravity, forces accumulated over a
/// step. A kinematic body keeps its prescribed velocities and only records what was applied.
/// </summary>
public sealed class TestRigidBody : IWheelBody
{
    private readonly Vector3 inverseInertia;
    private readonly Vector3 inertia;
    private Vector3 force;
    private Vector3 torque;

    public TestRigidBody(float mass, Vector3 boxSize)
    {
        Mass = mass;
        float x2 = boxSize.X * boxSize.X;
        float y2 = boxSize.Y * boxSize.Y;
        float z2 = boxSize.Z * boxSize.Z;
        // Solid box inertia about the centre, one value per body axis: each axis uses the two
        // sizes across it.
        inertia = mass / 12f * new Vector3(y2 + z2, x2 + z2, x2 + y2);
        inverseInertia = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
    }

    public float Mass { get; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool IsKinematic { get; set; }

    /// <summary>Sum of the forces applied during the last completed step.</summary>
    public Vector3 LastForce { get; private set; }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    public void AddForceAtPosition(Vector3 forceNewtons, Vector3 worldPoint)
    {
        force += forceNewtons;
        // The lever arm uses the current Position, so forces for a step must be added before Step
        // moves the body.
        torque += Vector3.Cross(worldPoint - Position, forceNewtons);
    }

    public void Step(float dt)
    {
        LastForce = force;
        if (!IsKinematic)
        {
            Velocity += (force / Mass + Gravity) * dt;

            // Rotation is solved in the body's frame because the inertia is constant and diagonal
            // only there; the result is turned back to world space below.
            Quaternion toBody = Quaternion.Conjugate(Rotation);
            Vector3 omegaBody = Vector3.Transform(AngularVelocity, toBody);
            Vector3 torqueBody = Vector3.Transform(torque, toBody);
            Vector3 gyro = Vector3.Cross(omegaBody, inertia * omegaBody);
            omegaBody += (torqueBody - gyro) * inverseInertia * dt;
            AngularVelocity = Vector3.Transform(omegaBody, Rotation);
        }

        // Uses the velocity just updated, which makes the integration semi-implicit. Kinematic
        // bodies move here as well, at their set velocities.
        Position += Velocity * dt;
        Quaternion spin = new(AngularVelocity, 0f);
        // First-order step of the quaternion derivative, half the spin times the rotation. The sum
        // drifts off unit length, hence the normalisation.
        Rotation = Quaternion.Normalize(Rotation + spin * Rotation * (0.5f * dt));
        force = Vector3.Zero;
        torque = Vector3.Zero;
    }
}
