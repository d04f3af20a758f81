namespace Dentworks.Engine.Tests;

/// <summary>
/// Tyre test rig: one wheel on a kinematic carrier moving at a fixed velocity over flat ground with
/// a fixed suspension compression, so the tyre's steady forces can be read per slip.
/// </summary>
public sealed class TestTyreRig
{
    private readonly TestRigidBody carrier;
    private readonly TestPlaneGround ground = TestPlaneGround.Flat();
    private readonly float topHeight;

    public TestTyreRig(float load = 3000f, Action<WheelSimulation>? configure = null)
    {
        Wheel = new WheelSimulation();
        configure?.Invoke(Wheel);
        float compression = Wheel.TargetPosition * Wheel.SuspensionDistance + load / Wheel.Spring;
        topHeight = Wheel.Radius + Wheel.SuspensionDistance - compression;
        carrier = new TestRigidBody(1200f, Vector3.One) { IsKinematic = true, Position = new Vector3(0f, topHeight, 0f) };
    }

    public WheelSimulation Wheel { get; }

    public WheelHit Hit { get; private set; }

    /// <summary>Tyre force along the hit's forward direction ÷ load, last step.</summary>
    public float ForwardCoefficient { get; private set; }

    /// <summary>Tyre force along the hit's sideways direction ÷ load, last step.</summary>
    public float SidewaysCoefficient { get; private set; }

    /// <summary>
    /// Runs the rig for <paramref name="seconds"/> with the carrier moving at <paramref name="speed"/>,
    /// <paramref name="slipAngleDegrees"/> to the right of the wheel's heading. When
    /// <paramref name="slipRatio"/> is given the spin is imposed each step to hold that slip ratio.
    /// </summary>
    public void Run(float speed, float slipAngleDegrees, float? slipRatio = null, float seconds = 1f, float dt = 0.02f)
    {
        float angle = slipAngleDegrees * MathF.PI / 180f;
        carrier.Velocity = speed * new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        float rolling = speed * MathF.Cos(angle) / Wheel.Radius;
        Wheel.AngularVelocity = rolling * (1f + (slipRatio ?? 0f));
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++)
        {
            if (slipRatio is { } ratio)
            {
                Wheel.AngularVelocity = rolling * (1f + ratio);
            }

            carrier.Position = carrier.Position with { Y = topHeight };
            Wheel.Step(dt, WheelMount.FromRotation(carrier.Position, Quaternion.Identity), carrier, ground);
            carrier.Step(dt);
        }

        Wheel.GetGroundHit(out WheelHit hit);
        Hit = hit;
        ForwardCoefficient = Vector3.Dot(carrier.LastForce, hit.ForwardDir) / hit.Force;
        SidewaysCoefficient = Vector3.Dot(carrier.LastForce, hit.SidewaysDir) / hit.Force;
    }
}
