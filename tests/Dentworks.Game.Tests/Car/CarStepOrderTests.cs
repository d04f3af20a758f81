namespace Dentworks.Game.Tests;

/// <summary>
/// A car owns its physics step: what its driver asks for reaches the wheels in the same step, and nothing about the
/// step depends on the order in which the car's components were registered.
/// </summary>
public sealed class CarStepOrderTests
{
    public enum Registration
    {
        ControllerFirst,
        WheelsFirst,
        WheelsReversedFirst,
    }

    [Theory]
    [InlineData(Registration.ControllerFirst)]
    [InlineData(Registration.WheelsFirst)]
    [InlineData(Registration.WheelsReversedFirst)]
    public void Brake_and_throttle_asked_for_in_one_step_act_on_the_wheels_in_that_step(Registration order)
    {
        var coasting = DriveThenLiftOff(order, brake: 0f);
        var braking = DriveThenLiftOff(order, brake: 1f);

        Assert.Equal(coasting.SpeedBefore, braking.SpeedBefore);
        Assert.True(coasting.SpeedBefore > 3f, $"the car only reached {coasting.SpeedBefore} m/s");
        Assert.All(braking.BrakeTorques, torque => Assert.True(torque > 0f, $"a wheel stepped with {torque} N·m of brake"));
        Assert.All(coasting.BrakeTorques, torque => Assert.Equal(0f, torque));
        Assert.All(braking.DriveTorques, torque => Assert.Equal(0f, torque));

        // The brake torque was there when the wheels stepped, not only set for the next step: the braked front
        // wheels already turn slower than the coasting ones.
        Assert.True(braking.FrontRpm < coasting.FrontRpm, $"braked front wheels at {braking.FrontRpm} rpm, coasting at {coasting.FrontRpm} rpm");
    }

    [Fact]
    public void The_car_drives_the_same_whichever_order_its_components_were_registered_in()
    {
        var reference = ScriptedDrive(Registration.ControllerFirst);
        Assert.True(reference.Position.Length() > 40f, $"the drive ended at {reference.Position}");

        Assert.Equal(reference, ScriptedDrive(Registration.WheelsFirst));
        Assert.Equal(reference, ScriptedDrive(Registration.WheelsReversedFirst));
    }

    [Fact]
    public void A_car_that_pitches_on_its_springs_does_not_roll_because_its_anti_roll_bars_read_both_wheels_alike()
    {
        using var host = VehicleFixtures.Host();
        var (car, _) = Car(host, Registration.ControllerFirst);
        car.RB.AngularVelocity = new Vector3(1.5f, 0f, 0f);
        car.RB.Velocity = new Vector3(0f, -1f, 0f);
        var roll = 0f;
        for (var i = 0; i < 100; i++)
        {
            host.Step();
            roll = MathF.Max(roll, MathF.Abs(car.Transform.Right.Y) + MathF.Abs(car.RB.AngularVelocity.Z));
        }

        Assert.True(roll < 1e-4f, $"rolled by {roll}");
    }

    private readonly record struct LiftOff(float SpeedBefore, float[] BrakeTorques, float[] DriveTorques, float FrontRpm);

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity, float FrontLeftRpm, float RearRightRpm);

    /// <summary>Two seconds at full throttle, then one step with the accelerator released and <paramref name="brake"/> pressed.</summary>
    private static LiftOff DriveThenLiftOff(Registration order, float brake)
    {
        using var host = VehicleFixtures.Host();
        var (car, control) = Car(host, order);
        control.Acceleration = 1f;
        host.RunSeconds(2f);
        var speed = car.CurrentSpeed;

        control.Acceleration = 0f;
        control.BrakeReverse = brake;
        host.Step();
        var colliders = car.Wheels.Select(w => w.WheelCollider).ToArray();
        return new LiftOff(
            speed,
            colliders.Select(c => c.BrakeTorque).ToArray(),
            car.DriveWheels().Select(w => w.WheelCollider.MotorTorque).ToArray(),
            colliders.Take(2).Sum(c => c.Rpm));
    }

    /// <summary>Ten seconds of driving: away, a curve, a hard stop with anti-lock at work, a hand-brake turn.</summary>
    private static Pose ScriptedDrive(Registration order)
    {
        using var host = VehicleFixtures.Host();
        var (car, control) = Car(host, order);
        for (var frame = 0; frame < 500; frame++)
        {
            var t = frame * host.FrameTime;
            control.Acceleration = t < 3f ? 1f : t < 6f ? 0.6f : t < 8f ? 0f : 0.3f;
            control.Horizontal = t < 3f ? 0f : t < 6f ? 0.5f : t < 8f ? 0f : -1f;
            control.BrakeReverse = t is >= 6f and < 8f ? 1f : 0f;
            control.HandBrake = t >= 8f;
            host.Step();
        }

        var rb = car.RB;
        return new Pose(rb.Position, rb.Rotation, rb.Velocity, rb.AngularVelocity, car.Wheels[0].RPM, car.Wheels[3].RPM);
    }

    /// <summary>The fixture car on a wide floor, its components registered again in <paramref name="order"/>, settled.</summary>
    private static (CarController Car, ScriptedCarControl Control) Car(HeadlessHost host, Registration order)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(800f, 1f, 800f);
        var control = new ScriptedCarControl();
        var car = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(), new Vector3(0f, 0.55f, 0f));
        car.CarControl = control;
        host.Step();

        // Switching a component off and on registers it again at the end of every list it belongs to.
        var wheels = order == Registration.WheelsReversedFirst ? car.Wheels.Reverse().ToArray() : car.Wheels;
        if (order == Registration.ControllerFirst)
        {
            Toggle(car);
        }

        foreach (var wheel in wheels)
        {
            Toggle(wheel.WheelCollider);
            Toggle(wheel);
        }

        if (order != Registration.ControllerFirst)
        {
            Toggle(car);
        }

        host.RunSeconds(1.5f);
        return (car, control);
    }

    private static void Toggle(Behaviour behaviour)
    {
        behaviour.Enabled = false;
        behaviour.Enabled = true;
    }
}
