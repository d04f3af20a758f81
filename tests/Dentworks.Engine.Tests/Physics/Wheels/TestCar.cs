namespace Dentworks.Engine.Tests;

/// <summary>A box car body on four <see cref="WheelSimulation"/>s, stepped the way the engine will step it.</summary>
public sealed class TestCar
{
    public const float HalfTrack = 0.8f;
    public const float HalfWheelbase = 1.3f;

    /// <summary>Suspension tops sit this far below the centre of mass.</summary>
    public const float MountDrop = 0.2f;

    private readonly Vector3[] mounts;

    public TestCar(float mass = 1200f, Action<WheelSimulation>? configure = null)
    {
        Body = new TestRigidBody(mass, new Vector3(1.8f, 1.4f, 4.5f));
        mounts =
        [
            new(-HalfTrack, -MountDrop, HalfWheelbase),
            new(HalfTrack, -MountDrop, HalfWheelbase),
            new(-HalfTrack, -MountDrop, -HalfWheelbase),
            new(HalfTrack, -MountDrop, -HalfWheelbase),
        ];
        Wheels = new WheelSimulation[4];
        for (int i = 0; i < Wheels.Length; i++)
        {
            var wheel = new WheelSimulation { ReportError = Errors.Add };
            configure?.Invoke(wheel);
            Wheels[i] = wheel;
        }
    }

    public TestRigidBody Body { get; }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelSimulation[] Wheels { get; }

    public WheelSimulation[] FrontWheels => [Wheels[0], Wheels[1]];

    public WheelSimulation[] RearWheels => [Wheels[2], Wheels[3]];

    public List<string> Errors { get; } = [];

    public float Time { get; private set; }

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Vector3.Transform(Vector3.UnitZ, Body.Rotation));

    /// <summary>
    /// Places the car upright on <paramref name="ground"/> (rotated onto its slope) with every wheel
    /// at <paramref name="compression"/> metres, moving forward at <paramref name="speed"/> with wheels
    /// rolling to match.
    /// </summary>
    public void Place(TestPlaneGround ground, float compression, float speed = 0f)
    {
        Vector3 normal = ground.Normal;
        Quaternion tilt = RotationFromTo(Vector3.UnitY, normal);
        WheelSimulation wheel = Wheels[0];
        float centreHeight = MountDrop + wheel.SuspensionDistance - compression + wheel.Radius;
        Body.Rotation = tilt;
        Body.Position = ground.Point + normal * centreHeight;
        Body.Velocity = Vector3.Transform(Vector3.UnitZ, tilt) * speed;
        Body.AngularVelocity = Vector3.Zero;
        foreach (WheelSimulation w in Wheels)
        {
            w.ResetState();
            w.AngularVelocity = speed / w.Radius;
        }
    }

    /// <summary>Compression at which each wheel carries a quarter of the weight pressed into <paramref name="ground"/>.</summary>
    public float StaticCompression(TestPlaneGround ground)
    {
        WheelSimulation w = Wheels[0];
        float load = Body.Mass * 9.81f * Vector3.Dot(ground.Normal, Vector3.UnitY) / 4f;
        return w.TargetPosition * w.SuspensionDistance + load / w.Spring;
    }

    public void Step(float dt, IWheelGroundQuery ground)
    {
        for (int i = 0; i < Wheels.Length; i++)
        {
            Vector3 top = Body.Position + Vector3.Transform(mounts[i], Body.Rotation);
            Wheels[i].Step(dt, WheelMount.FromRotation(top, Body.Rotation), Body, ground);
        }

        Body.Step(dt);
        Time += dt;
    }

    public void Run(float seconds, IWheelGroundQuery ground, float dt = 0.02f, Action<TestCar>? everyStep = null)
    {
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++)
        {
            Step(dt, ground);
            everyStep?.Invoke(this);
        }
    }

    public void SetMotor(float torque, params WheelSimulation[] wheels)
    {
        foreach (WheelSimulation w in wheels)
        {
            w.MotorTorque = torque;
        }
    }

    public void SetBrake(float torque, params WheelSimulation[] wheels)
    {
        foreach (WheelSimulation w in wheels)
        {
            w.BrakeTorque = torque;
        }
    }

    private static Quaternion RotationFromTo(Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        float sin = axis.Length();
        if (sin < 1e-6f)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, Vector3.Dot(from, to)));
    }
}
