namespace Dentworks.Game.Tests;

public sealed class CarSteeringTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();
    private readonly ScriptedCarControl control = new();

    public void Dispose() => host.Dispose();

    private static void Manual(CarController car) => car.Gearbox.AutomaticGearBox = false;

    private static float FrontSteer(CarController car) => car.WheelNamed("FL").WheelCollider.SteerAngle;

    private void Steps(CarController car, int count)
    {
        for (var i = 0; i < count; i++)
        {
            car.ControlStep(CarFixtures.Dt);
        }
    }

    [Fact]
    public void The_hand_brake_holds_the_hand_brake_wheels_fully_and_frees_the_others_whatever_the_foot_brake_says()
    {
        var car = CarFixtures.SettledCar(host, null, control);
        control.HandBrake = true;
        control.BrakeReverse = 1f;

        car.ControlStep(CarFixtures.Dt);

        Assert.True(car.InHandBrake);
        Assert.Equal(CarFixtures.RearBrakeTorque, car.WheelNamed("RL").BrakeRequest(), 2);
        Assert.Equal(CarFixtures.RearBrakeTorque, car.WheelNamed("RR").BrakeRequest(), 2);
        Assert.Equal(0f, car.WheelNamed("FL").BrakeRequest());
        Assert.Equal(0f, car.WheelNamed("FR").BrakeRequest());
    }

    [Theory]
    // speed (m/s), accelerator, brake → the drive wheels are left unbraked
    [InlineData(3f, 1f, 0.6f, true)]
    [InlineData(6f, 1f, 0.6f, false)]
    [InlineData(3f, 0f, 0.6f, false)]
    public void Both_pedals_near_standstill_hold_the_undriven_wheels_and_let_the_driven_ones_spin(float speed, float accelerator, float brake, bool driveWheelsFree)
    {
        var car = CarFixtures.FloatingCar(Manual, control);
        car.CurrentGear = 1;
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        control.Acceleration = accelerator;
        control.BrakeReverse = brake;

        car.ControlStep(CarFixtures.Dt);

        Assert.Equal(driveWheelsFree ? 0f : brake * CarFixtures.RearBrakeTorque, car.WheelNamed("RL").BrakeRequest(), 2);
        Assert.Equal(brake * CarFixtures.FrontBrakeTorque, car.WheelNamed("FL").BrakeRequest(), 2);
    }

    [Theory]
    // ABS strength, the front-left wheel's normalised forward slip, brake → the wheel is released
    [InlineData(1f, 1.7f, 1f, true)]
    [InlineData(1f, 1.6f, 1f, false)]
    [InlineData(0.5f, 2.3f, 1f, true)]
    [InlineData(0.5f, 2.1f, 0.5f, false)]
    [InlineData(0f, 5f, 1f, false)]
    [InlineData(1f, 5f, 0f, false)]
    public void ABS_releases_a_wheel_whose_slip_passes_the_threshold_and_brakes_it_again_below(float abs, float slip, float brake, bool released)
    {
        var car = CarFixtures.FloatingCar(c =>
        {
            Manual(c);
            c.Steer.ABS = abs;
        }, control);
        car.CurrentGear = 1;
        control.BrakeReverse = brake;
        car.WheelNamed("FL").SetForwardSlip(slip);
        car.WheelNamed("FR").SetForwardSlip(1f);

        car.ControlStep(CarFixtures.Dt);

        Assert.Equal(released, car.ABSIsActive);
        Assert.Equal(released ? 0f : brake * CarFixtures.FrontBrakeTorque, car.WheelNamed("FL").BrakeRequest(), 2);
        Assert.Equal(brake * CarFixtures.FrontBrakeTorque, car.WheelNamed("FR").BrakeRequest(), 2);

        // Back at the threshold the wheel is braked again and the lamp goes out.
        car.WheelNamed("FL").SetForwardSlip(1f);
        car.ControlStep(CarFixtures.Dt);
        Assert.False(car.ABSIsActive);
        Assert.Equal(brake * CarFixtures.FrontBrakeTorque, car.WheelNamed("FL").BrakeRequest(), 2);
    }

    [Theory]
    // steer limit on, speed (m/s), steering input → settled front-wheel angle (limit curve 1 at 0 m/s to 0.25 at 40 m/s, 30° lock)
    [InlineData(true, 20f, 1f, 18.75f)]
    [InlineData(true, 20f, -0.5f, -9.375f)]
    [InlineData(true, 40f, 1f, 7.5f)]
    [InlineData(false, 40f, 1f, 30f)]
    // Below 1 m/s the limit does not apply.
    [InlineData(true, 0.5f, 1f, 30f)]
    public void Steering_follows_the_input_limited_by_speed(bool limit, float speed, float horizontal, float expected)
    {
        var car = CarFixtures.FloatingCar(c =>
        {
            Manual(c);
            c.Steer.EnableSteerLimit = limit;
        }, control);
        car.CurrentGear = 2;
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        control.Horizontal = horizontal;

        Steps(car, 50);

        Assert.Equal(expected, FrontSteer(car), 3);
        Assert.Equal(0f, car.WheelNamed("RL").WheelCollider.SteerAngle);
    }

    [Fact]
    public void The_steering_rate_is_scaled_by_the_speed_limit()
    {
        var car = CarFixtures.FloatingCar(Manual, control);
        car.RB.Velocity = new Vector3(0f, 0f, 20f);
        control.Horizontal = 1f;

        car.ControlStep(CarFixtures.Dt);

        // 180°/s × 0.02 s × the limit 0.625 at 20 m/s.
        Assert.Equal(2.25f, FrontSteer(car), 3);
    }

    [Theory]
    // velocity angle (degrees), speed (m/s), gear → front-wheel angle after one step with full right steering.
    // The "to velocity" rate is 180°/s (3.6° a step), the "from velocity" rate 60°/s (1.2° a step).
    [InlineData(0.0005f, 20f, 2, 3.6f)]
    [InlineData(0.01f, 20f, 2, 1.2f)]
    [InlineData(0.01f, 1.2f, 2, 3.6f)]
    [InlineData(0.01f, 20f, 0, 3.6f)]
    [InlineData(0.01f, 20f, -1, 3.6f)]
    public void Assistance_works_only_while_sliding_fast_enough_in_a_forward_gear(float velocityAngle, float speed, int gear, float expected)
    {
        var car = CarFixtures.FloatingCar(c =>
        {
            Manual(c);
            c.Steer.EnableSteerLimit = false;
        }, control);
        car.CurrentGear = gear;
        car.RB.Velocity = CarFixtures.VelocityAt(speed, velocityAngle);
        control.Horizontal = 1f;

        car.ControlStep(CarFixtures.Dt);

        Assert.Equal(expected, FrontSteer(car), 2);
    }

    [Fact]
    public void A_slide_to_the_right_without_steering_input_is_met_with_full_counter_steer()
    {
        var car = CarFixtures.FloatingCar(c =>
        {
            Manual(c);
            c.Steer.MaxSteerAngle = 25f;
            c.Steer.EnableSteerLimit = false;
        }, control);
        car.CurrentGear = 2;
        car.RB.Velocity = CarFixtures.VelocityAt(20f, 40f);

        // The first step starts still, away from nothing, at the "from" rate, plus the jump of the slide angle
        // from 0 to 40: 1.2 + 40 × 25 / 90.
        car.ControlStep(CarFixtures.Dt);
        var first = FrontSteer(car);
        Assert.Equal(1.2f + 40f * 25f / 90f, first, 3);

        // Turning toward the direction of travel goes at the "to" rate.
        car.ControlStep(CarFixtures.Dt);
        Assert.Equal(first + 3.6f, FrontSteer(car), 3);

        Steps(car, 50);
        Assert.Equal(40f, car.VelocityAngle, 2);
        Assert.Equal(25f, FrontSteer(car), 3);
    }

    [Fact]
    public void The_slide_rate_feeds_into_the_steer_angle_and_stays_there()
    {
        var car = CarFixtures.FloatingCar(c =>
        {
            Manual(c);
            c.Steer.EnableSteerLimit = false;
        }, control);
        car.RB.Velocity = CarFixtures.VelocityAt(20f, 0f);
        car.ControlStep(CarFixtures.Dt);

        // Neutral, so no assistance: a 9° change of the velocity angle adds 9 × 30 / 90 = 3° at once.
        car.RB.Velocity = CarFixtures.VelocityAt(20f, -9f);
        car.ControlStep(CarFixtures.Dt);
        Assert.Equal(-3f, FrontSteer(car), 3);

        // No input brings it back at the steering rate only.
        car.ControlStep(CarFixtures.Dt);
        Assert.Equal(0f, FrontSteer(car), 3);
    }

    public static TheoryData<bool, int, float, float, float, bool, float, float> YawHelp => new()
    {
        // grounded, gear, steering, velocity angle, yaw rate, hand brake, speed → yaw rate after the step.
        // Drift curve: identity; hand-brake curve: 2 everywhere; full strength at 20 m/s.
        { true, 2, 1f, 30f, 0.5f, false, 20f, 0.25f },
        { true, 2, -1f, -30f, 0.5f, false, 20f, 0.25f },
        { true, 2, 1f, 90f, 0.5f, false, 20f, 0f },
        { true, 2, 1f, 30f, 0.5f, false, 10f, 0.375f },
        { true, 2, 1f, 30f, 0.5f, true, 20f, 2.25f },
        // Steering against the slide gets no drift term; no steering gets no help at all.
        { true, 2, -1f, 30f, 0.5f, false, 20f, 0.5f },
        { true, 2, 0f, 30f, 0.5f, true, 20f, 0.5f },
        // No assistance: reverse, beyond the help angle, or no steering wheel on the ground.
        { true, -1, 1f, 30f, 0.5f, false, 20f, 0.5f },
        { true, 2, 1f, 130f, 0.5f, false, 20f, 0.5f },
        { false, 2, 1f, 30f, 0.5f, false, 20f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(YawHelp))]
    public void Yaw_help_resists_drifts_and_sharpens_hand_brake_turns(bool grounded, int gear, float horizontal, float velocityAngle, float yawRate, bool handBrake, float speed, float expected)
    {
        void Edit(CarController c)
        {
            Manual(c);
            c.Steer.DriftResistanceCurve = AnimationCurve.Linear(-10f, -10f, 10f, 10f);
            c.Steer.HandBrakeAngularHelpCurve = AnimationCurve.Constant(-10f, 10f, 2f);
        }

        var car = grounded ? CarFixtures.SettledCar(host, Edit, control) : CarFixtures.FloatingCar(Edit, control);
        car.CurrentGear = gear;
        car.RB.Velocity = CarFixtures.VelocityAt(speed, velocityAngle);
        car.RB.AngularVelocity = new Vector3(0.1f, yawRate, -0.2f);
        control.Horizontal = horizontal;
        control.HandBrake = handBrake;

        car.ControlStep(CarFixtures.Dt);

        var angular = car.RB.AngularVelocity;
        Assert.Equal(expected, angular.Y, 4);
        Assert.Equal(0.1f, angular.X, 5);
        Assert.Equal(-0.2f, angular.Z, 5);
    }

    [Theory]
    // steering, accelerator, brake, speed (m/s) → the car spins on the spot
    [InlineData(1f, 1f, 1f, 0f, true)]
    [InlineData(-0.5f, 1f, 1f, 0.5f, true)]
    [InlineData(0f, 1f, 1f, 0f, true)]
    [InlineData(1f, 0f, 1f, 0f, false)]
    [InlineData(1f, 1f, 1f, 3f, false)]
    public void Both_pedals_at_a_standstill_spin_the_car_on_the_spot_with_the_steering(float horizontal, float accelerator, float brake, float speed, bool spins)
    {
        var car = CarFixtures.FloatingCar(c => c.Steer.HandBrakeAngularHelpCurve = AnimationCurve.Linear(0f, 0.4f, 3f, 1f), control);
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        car.RB.AngularVelocity = new Vector3(0.1f, 0.3f, 0f);
        control.Horizontal = horizontal;
        control.Acceleration = accelerator;
        control.BrakeReverse = brake;

        car.ControlStep(CarFixtures.Dt);

        // The curve is read at the current yaw rate: 0.46 at 0.3 rad/s.
        Assert.Equal(spins ? 0.46f * horizontal * 5f : 0.3f, car.RB.AngularVelocity.Y, 4);
        Assert.Equal(0.1f, car.RB.AngularVelocity.X, 5);
    }

    [Fact]
    public void The_cabin_steering_wheel_turns_by_its_share_of_full_lock_about_its_tilted_axis()
    {
        var car = CarFixtures.Spawn<CarController>(CarFixtures.CarTemplate(c =>
        {
            Manual(c);
            c.Steer.MaxSteerAngle = 25f;
            c.Steer.SteerChangeSpeedToVelocity = AnimationCurve.Constant(0f, 180f, 1000f);
            c.SteerWheelMaxAngle = 450f;
            var wheel = new GameObject("SteeringWheel", c.Transform);
            wheel.Transform.LocalRotation = Quaternion.Euler(20f, 0f, 0f);
            c.SteerWheel = wheel.Transform;
        }, gravity: false), new Vector3(0f, 50f, 0f));
        car.CarControl = control;
        control.Horizontal = 0.5f;

        car.ControlStep(CarFixtures.Dt);

        Assert.Equal(12.5f, FrontSteer(car), 3);
        var tilt = Quaternion.Euler(20f, 0f, 0f);
        var turned = Quaternion.Inverse(tilt) * car.SteerWheel!.LocalRotation;

        // 225° about the backward axis takes the wheel's right axis to (cos 225°, −sin 225°, 0).
        var right = Vector3.Transform(Vector3.UnitX, turned);
        Assert.Equal(-0.70711f, right.X, 4);
        Assert.Equal(0.70711f, right.Y, 4);
        Assert.Equal(0f, right.Z, 4);
        Assert.Equal(Vector3.UnitZ.Z, Vector3.Transform(Vector3.UnitZ, turned).Z, 4);
    }
}
