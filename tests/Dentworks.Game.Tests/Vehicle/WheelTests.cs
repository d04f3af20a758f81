/*
 * Checks how a Wheel turns steering, torque, contact and damage into collider settings, slip,
 * surface, tyre heat and the pose of its visible part. Tests of a single rule take a car floating
 * high in the air and either set inputs directly or feed PhysicsStep a handmade WheelHit, so the
 * expected numbers can be worked out by hand. Tests of contact, travel or debris settle a car on
 * ground and advance the headless host, letting the collider supply the hit. Slip, heat and brake
 * torque carry over from step to step, so the number and order of steps is part of each expected
 * value.
 */
namespace Dentworks.Game.Tests;

public sealed class WheelTests : IDisposable
{
    /// <summary>
    /// Step length handed to PhysicsStep by hand. The heating figures depend on it: a rate of 0.1
    /// per second gives 0.002 per step.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case, including each
    /// row of a theory, gets its own host and log, and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Starts 50 units up with nothing placed for it to rest on, so the contact a wheel sees is the
    /// one a test passes to PhysicsStep.
    /// </summary>
    private static VehicleController FloatingCar() => VehicleFixtures.FloatingCar(new Vector3(0f, 50f, 0f), withWheels: true);

    /// <summary>
    /// Builds a contact with a fixed point, which the slip test later looks for in HitPoint.
    /// Without a collider there is no ground entity to read, so the wheel uses the default surface.
    /// </summary>
    private static WheelHit Hit(float forwardSlip = 0f, float sidewaysSlip = 0f, Collider? collider = null) => new()
    {
        Point = new Vector3(1f, 0f, 2f),
        Normal = Vector3.UnitY,
        ForwardSlip = forwardSlip,
        SidewaysSlip = sidewaysSlip,
        Collider = collider,
    };

    /// <summary>
    /// The steer share is signed: a 20 degree input with -0.5 gives -10, turning the wheel the
    /// opposite way. The collider starts at 7 so that a wheel with share 0 shows it was left alone
    /// rather than set to zero.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -10f)]
    [InlineData(1f, 20f)]
    [InlineData(0.25f, 5f)]
    // Not a steering wheel: the angle already on the collider stays.
    [InlineData(0f, 7f)]
    public void SetSteerAngle_turns_a_steering_wheel_by_its_share(float steerPercent, float expected)
    {
        var wheel = FloatingCar().WheelNamed("FL");
        wheel.SteerPercent = steerPercent;
        wheel.WheelCollider.SteerAngle = 7f;

        wheel.SetSteerAngle(20f);

        Assert.Equal(expected, wheel.WheelCollider.SteerAngle, 5);
        Assert.Equal(steerPercent != 0f, wheel.IsSteeringWheel);
    }

    /// <summary>
    /// The torque arrives unscaled when either flag is set; with neither, the collider stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(false, true, 200f)]
    [InlineData(true, false, 200f)]
    public void SetMotorTorque_reaches_drive_wheels_or_forced_ones(bool driveWheel, bool force, float expected)
    {
        var wheel = FloatingCar().WheelNamed("FL");
        wheel.DriveWheel = driveWheel;

        wheel.SetMotorTorque(200f, force);

        Assert.Equal(expected, wheel.WheelCollider.MotorTorque);
    }

    [Fact]
    public void The_brake_bites_progressively_and_releases_at_once()
    {
        var wheel = FloatingCar().WheelNamed("FL");
        wheel.MaxBrakeTorque = 1000f;

        wheel.SetBrakeTorque(1f);
        host.Step();
        // Each step closes 4% of the gap between the current torque and the target of 1000: 0 +
        // 0.04 × 1000 = 40, then 40 + 0.04 × 960 = 78.4. Changing the blend rate or the step
        // length moves both numbers.
        Assert.Equal(40f, wheel.WheelCollider.BrakeTorque, 3);
        host.Step();
        Assert.Equal(78.4f, wheel.WheelCollider.BrakeTorque, 3);

        // Release skips the blend: one step takes the torque from 78.4 to exactly 0, where the 4%
        // rule would leave about 75.
        wheel.SetBrakeTorque(0f);
        host.Step();
        Assert.Equal(0f, wheel.WheelCollider.BrakeTorque);

        // A pedal value below zero is no brake, not a refused negative torque every step.
        wheel.SetBrakeTorque(-1f);
        host.Step();
        Assert.Equal(0f, wheel.WheelCollider.BrakeTorque);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    /// <summary>
    /// A held hand brake builds up over steps like the pedal, so 60 is only the first step's
    /// torque. The front wheel stays at 0 although the same call is made on it.
    /// </summary>
    [Theory]
    [InlineData("RL", true, 60f)]
    [InlineData("RL", false, 0f)]
    [InlineData("FL", true, 0f)]
    public void The_hand_brake_acts_only_on_hand_brake_wheels(string name, bool held, float afterOneStep)
    {
        var wheel = FloatingCar().WheelNamed(name);

        wheel.SetHandBrake(held);
        host.Step();

        Assert.Equal(afterOneStep, wheel.WheelCollider.BrakeTorque, 3);
    }

    /// <summary>
    /// Side grip falls linearly from 1 at the forward peak to 0.3 at twice the peak, then stays
    /// there. Feeding 3 peaks smooths to 1.5, giving 1 - 0.7 × 0.5 = 0.65. The row with -2 shows
    /// that the sign of the slip does not matter.
    /// </summary>
    [Theory]
    // Fed slip as a multiple of the forward extremum slip (0.4): one sample averages with the 0 before it.
    [InlineData(0f, 0f, 1f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(-2f, 1f, 1f)]
    [InlineData(3f, 1.5f, 0.65f)]
    [InlineData(4f, 2f, 0.3f)]
    [InlineData(10f, 5f, 0.3f)]
    public void Side_grip_is_full_up_to_the_forward_peak_and_falls_to_30_percent_at_twice_the_peak(float fedMultiple, float normalized, float sideShare)
    {
        VehicleFixtures.GroundDetection(new GroundConfig { Caption = "Wet", WheelStiffness = 0.8f });
        var wheel = FloatingCar().WheelNamed("FL");
        var extremum = wheel.WheelCollider.ForwardFriction.ExtremumSlip;

        wheel.PhysicsStep(true, Hit(forwardSlip: fedMultiple * extremum, sidewaysSlip: -0.1f), Dt);

        Assert.Equal(normalized, wheel.ForwardSlipNormalized, 4);
        // The side slip of -0.1 is smoothed by magnitude from 0 to 0.05, then divided by the
        // sideways curve's own extremum slip. The combined slip is the larger of the two
        // normalized values, not their sum.
        Assert.Equal(0.05f / wheel.WheelCollider.SidewaysFriction.ExtremumSlip, wheel.SidewaysSlipNormalized, 4);
        Assert.Equal(MathF.Max(normalized, wheel.SidewaysSlipNormalized), wheel.SlipNormalized, 4);
        Assert.Equal(0.8f, wheel.WheelCollider.ForwardFriction.Stiffness, 5);
        // The surface stiffness scales both directions, but the loss of side grip applies to the
        // sideways curve only: at share 0.65 it ends at 0.8 × 0.65 = 0.52 while the forward curve
        // keeps 0.8.
        Assert.Equal(0.8f * sideShare, wheel.WheelCollider.SidewaysFriction.Stiffness, 4);
    }

    [Fact]
    public void Slip_is_the_average_of_the_last_two_samples_and_a_degenerate_curve_cannot_make_it_infinite()
    {
        var wheel = FloatingCar().WheelNamed("FL");
        var curve = wheel.WheelCollider.ForwardFriction;
        // Normalized slip divides by the extremum slip, so a plain division would give infinity
        // here and carry it into the sideways stiffness.
        curve.ExtremumSlip = 0f;
        wheel.WheelCollider.ForwardFriction = curve;

        wheel.PhysicsStep(true, Hit(forwardSlip: 0.8f), Dt);
        wheel.PhysicsStep(true, Hit(forwardSlip: -0.8f), Dt);

        // Each sample is averaged, by magnitude, with the smoothed value before it: (0 + 0.8) / 2
        // = 0.4, then (0.4 + 0.8) / 2 = 0.6. Opposite signs therefore do not cancel out, and older
        // samples fade by half per step.
        Assert.Equal(0.6f, wheel.CurrentForwardSlip, 5);
        Assert.True(float.IsFinite(wheel.ForwardSlipNormalized));
        Assert.True(float.IsFinite(wheel.WheelCollider.SidewaysFriction.Stiffness));
        Assert.Equal(new Vector3(1f, 0f, 2f), wheel.HitPoint);
    }

    [Fact]
    public void A_sliding_tyre_heats_at_a_tenth_per_second_and_cools_the_same_way_within_0_to_1()
    {
        var wheel = FloatingCar().WheelNamed("FL");
        // Twice the forward asymptote slip (0.8): sliding from the first sample on.
        var sliding = Hit(forwardSlip: 2f);
        for (var i = 0; i < 50; i++)
        {
            wheel.PhysicsStep(true, sliding, Dt);
        }

        Assert.True(wheel.HasForwardSlip);
        // 50 steps of 0.02 s make one second, hence 0.1. The first smoothed slip is already 1,
        // above the 0.8 limit, so no step is lost to cooling.
        Assert.Equal(0.1f, wheel.WheelTemperature, 4);

        // Gripping again: the smoothed slip (2) takes one more sliding step (1.05) to fall below 0.8, then it cools.
        for (var i = 0; i < 20; i++)
        {
            wheel.PhysicsStep(true, Hit(forwardSlip: 0.1f), Dt);
        }

        Assert.False(wheel.HasForwardSlip);
        Assert.Equal(0.1f + 0.002f - 19 * 0.002f, wheel.WheelTemperature, 4);

        // 600 sliding steps would add 1.2 to the 0.064 left after cooling, so exactly 1 proves the
        // upper clamp.
        for (var i = 0; i < 600; i++)
        {
            wheel.PhysicsStep(true, sliding, Dt);
        }

        Assert.Equal(1f, wheel.WheelTemperature);
    }

    /// <summary>
    /// Only an entity on the collider's own object that also has a config overrides the default. An
    /// entity lacking a config, or sitting on the parent, leaves the default in force without
    /// logging an error.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("entity")]
    [InlineData("entity without config")]
    [InlineData("entity on the parent only")]
    public void The_surface_comes_from_the_ground_entity_of_the_collider_under_the_wheel(string surface)
    {
        var asphalt = new GroundConfig { Caption = "Asphalt", WheelStiffness = 1f };
        var grass = new GroundConfig { Caption = "Grass", WheelStiffness = 0.6f };
        VehicleFixtures.GroundDetection(asphalt);
        var parent = new GameObject("Field");
        var ground = new GameObject("Patch", parent.Transform);
        var collider = ground.AddComponent<BoxCollider>();
        switch (surface)
        {
            case "entity":
                ground.AddComponent<ObjectGroundEntity>().GroundConfig = grass;
                break;
            case "entity without config":
                ground.AddComponent<ObjectGroundEntity>();
                break;
            case "entity on the parent only":
                parent.AddComponent<ObjectGroundEntity>().GroundConfig = grass;
                break;
        }

        var wheel = FloatingCar().WheelNamed("FL");
        wheel.PhysicsStep(true, Hit(collider: collider), Dt);

        var expected = surface == "entity" ? grass : asphalt;
        Assert.Same(expected, wheel.CurrentGroundConfig);
        Assert.Equal(expected.WheelStiffness, wheel.WheelCollider.ForwardFriction.Stiffness);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_wheel_that_leaves_the_ground_zeroes_slip_and_suspension_and_reverts_to_the_default_surface()
    {
        var asphalt = new GroundConfig { Caption = "Asphalt", WheelStiffness = 1f };
        var grass = new GroundConfig { Caption = "Grass", WheelStiffness = 0.6f };
        VehicleFixtures.GroundDetection(asphalt);
        VehicleFixtures.Ground().AddComponent<ObjectGroundEntity>().GroundConfig = grass;
        var car = VehicleFixtures.SettledCar(host);
        var wheel = car.WheelNamed("RL");
        // Drive torque makes the slip nonzero before the lift, and it is still applied afterwards,
        // so the zeros below come from losing contact and not from the wheel being idle.
        foreach (var w in car.Wheels)
        {
            w.SetMotorTorque(600f, false);
        }

        host.RunSeconds(0.5f);
        Assert.Same(grass, wheel.CurrentGroundConfig);
        Assert.Equal(0.6f, wheel.WheelCollider.ForwardFriction.Stiffness);
        Assert.True(wheel.CurrentForwardSlip > 0f && wheel.SuspensionPos > 0.3f, $"slip {wheel.CurrentForwardSlip}, suspension {wheel.SuspensionPos}");
        Assert.Equal(0f, wheel.HitPoint.Y, 1);

        car.RB.Position += new Vector3(0f, 3f, 0f);
        // One step for the collider to find no ground, one for the wheel to read it.
        host.RunFrames(2);

        Assert.False(wheel.IsGrounded);
        Assert.False(car.VehicleIsGrounded);
        Assert.Equal(0f, wheel.CurrentForwardSlip);
        Assert.Equal(0f, wheel.CurrentSidewaysSlip);
        Assert.Equal(0f, wheel.ForwardSlipNormalized);
        Assert.Equal(0f, wheel.SidewaysSlipNormalized);
        Assert.Equal(0f, wheel.SlipNormalized);
        Assert.Equal(0f, wheel.SuspensionPos);
        // The previous travel is cleared together with the current one. Otherwise the first
        // airborne step would report a change of minus the whole last travel.
        Assert.Equal(0f, wheel.PrevSuspensionPos);
        Assert.Equal(0f, wheel.SuspensionPosDiff);
        Assert.Same(asphalt, wheel.CurrentGroundConfig);
        Assert.Equal(1f, wheel.WheelCollider.ForwardFriction.Stiffness);
    }

    [Fact]
    public void Suspension_travel_and_its_change_follow_the_collider()
    {
        VehicleFixtures.Ground();
        var car = VehicleFixtures.SettledCar(host);
        var wheel = car.WheelNamed("FL");

        var atRest = wheel.SuspensionPos;
        Assert.Equal(wheel.WheelCollider.SuspensionCompression, atRest, 2);

        car.RB.AddForce(new Vector3(0f, -30000f, 0f));
        host.Step();
        host.Step();
        Assert.True(wheel.SuspensionPos > atRest, $"{wheel.SuspensionPos} should be compressed beyond {atRest}");
        Assert.Equal(wheel.SuspensionPos - wheel.PrevSuspensionPos, wheel.SuspensionPosDiff, 6);
        Assert.InRange(wheel.SuspensionPos, 0f, 1f);

        // A step without contact reads no travel, whatever pose the collider last had.
        wheel.PhysicsStep(false, default, Dt);
        Assert.Equal(0f, wheel.SuspensionPos);
        Assert.Equal(0f, wheel.PrevSuspensionPos);
        Assert.Equal(0f, wheel.SuspensionPosDiff);
    }

    [Fact]
    public void The_anti_roll_bar_resists_body_roll()
    {
        var free = RollUnderSideTorque(antiRollBar: 0f);
        var barred = RollUnderSideTorque(antiRollBar: 1f);

        Assert.True(free > 0.05f, $"the test torque should roll the car: suspension difference {free}");
        Assert.True(barred < 0.8f * free, $"with the bar {barred}, without {free}");
    }

    /// <summary>
    /// Runs in a host of its own, which hides the field of the same name, so the two runs cannot
    /// influence each other. The result is right travel minus left, positive when the car leans
    /// right. The bar setting and the torque go onto the template before the car is made from it.
    /// </summary>
    private static float RollUnderSideTorque(float antiRollBar)
    {
        using var host = VehicleFixtures.Host();
        VehicleFixtures.Ground();
        var template = VehicleFixtures.CarTemplate();
        template.EditWheels(w => w.AntiRollBar = antiRollBar);
        template.AddComponent<SideTorque>();
        var car = VehicleFixtures.SettledCar(host, template, seconds: 3f);
        Assert.True(car.Wheels.All(w => w.IsGrounded));
        return car.WheelNamed("FR").SuspensionPos - car.WheelNamed("FL").SuspensionPos;
    }

    // Leans the car onto its right wheels, as a steady corner would.
    private sealed class SideTorque : Behaviour
    {
        /// <summary>
        /// Added anew every fixed step because a torque acts for one step only; the lean is then
        /// steady enough to measure after 3 seconds.
        /// </summary>
        public override void FixedUpdate() => GetComponent<Rigidbody>()!.AddTorque(Transform.Forward * -2000f);
    }

    /// <summary>
    /// Tilt is accumulated damage / health × maximum angle: 40 / 100 × 5 = 2, and two hits of 40
    /// give 4. In the clamped row -40 counts as 0 and 1000 as 30, so 30 / 100 × 5 = 1.5.
    /// </summary>
    public static TheoryData<float, float, float, float[], float> Tilts => new()
    {
        // health, MaxVisualDamageAngle, MaxDamage, hits, expected tilt (degrees)
        { 100f, 5f, float.PositiveInfinity, [40f], 2f },
        { 100f, 5f, float.PositiveInfinity, [40f, 40f], 4f },
        { 200f, 10f, float.PositiveInfinity, [50f], 2.5f },
        // Damage is clamped before it tilts: nothing for a heal, MaxDamage for a huge hit.
        { 100f, 5f, 30f, [-40f, 1000f], 1.5f },
        // Authored without health there is no scale for the tilt.
        { 0f, 5f, float.PositiveInfinity, [40f], 0f },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void Damage_tilts_the_visible_wheels_parts_by_their_share_of_the_maximum_angle(float health, float maxAngle, float maxDamage, float[] hits, float expected)
    {
        var template = VehicleFixtures.CarTemplate();
        // Turned on its own axis, so a tilt in the parent's frame would come out different.
        var rimTurn = Quaternion.AngleAxis(90f, Vector3.UnitZ);
        new GameObject("Rim", template.Transform.Find("FL/View")).Transform.LocalRotation = rimTurn;
        template.EditWheels(w =>
        {
            w.Health = health;
            w.MaxVisualDamageAngle = maxAngle;
            w.MaxDamage = maxDamage;
        });
        var wheel = VehicleFixtures.Spawn(template, new Vector3(0f, 50f, 0f)).WheelNamed("FL");
        var clonedRim = wheel.WheelView!.Find("Rim")!;

        foreach (var hit in hits)
        {
            wheel.SetDamage(hit);
        }

        // Removing the rim's starting turn leaves the tilt in the rim's own frame. Had the tilt
        // been applied in the parent's frame, it would show up here as a turn about X, giving an
        // angle of 0 and moving the up axis.
        var tilt = Quaternion.Conjugate(rimTurn) * clonedRim.LocalRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, tilt);
        Assert.Equal(expected, MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, tilt)) < 1e-5f, "the tilt is about the part's own up axis");
    }

    [Fact]
    public void A_dead_wheel_stops_acting_and_its_visible_wheel_falls_off_as_debris()
    {
        VehicleFixtures.Ground();
        var car = VehicleFixtures.SettledCar(host);
        var wheel = car.WheelNamed("FL");
        var view = wheel.WheelView!;
        var deaths = 0;
        wheel.OnDeathAction += () => deaths++;

        wheel.SetDamage(150f);

        // No step runs between the hit and these checks, so death, the event, the shutdown and the
        // detaching must all happen inside SetDamage.
        Assert.Equal(1, deaths);
        Assert.True(wheel.IsDead);
        Assert.False(wheel.Enabled);
        Assert.False(wheel.WheelCollider.Enabled);
        Assert.True(wheel.WheelCollider.IsGrounded, "the collider still remembers its ground");
        Assert.False(wheel.IsGrounded);
        Assert.Equal(default, wheel.GetHit);
        Assert.Equal(0f, wheel.SlipNormalized);
        Assert.Null(view.Parent);
        Assert.True(view.GetComponent<MeshCollider>()!.Enabled);
        Assert.Equal(wheel.WheelCollider.Mass, view.GetComponent<Rigidbody>()!.Mass);

        var carPosition = car.Transform.Position;
        // Pushes the loose wheel out to the left so that it lands clear of the car, which must
        // stay within 1 unit of where it stood.
        view.GetComponent<Rigidbody>()!.Velocity = new Vector3(-5f, 0f, 0f);
        host.RunSeconds(1.5f);

        // Down on the ground beside the car, which stands on its three other wheels.
        Assert.InRange(view.Position.Y, 0.05f, 0.6f);
        Assert.True(view.Position.X < -1.5f, $"the wheel stayed at {view.Position}");
        Assert.True(car.VehicleIsGrounded);
        Assert.True(Vector3.Distance(carPosition, car.Transform.Position) < 1f, $"car moved from {carPosition} to {car.Transform.Position}");
    }

    [Fact]
    public void A_wheel_outside_any_vehicle_reports_it_and_removes_itself()
    {
        var go = new GameObject("Loose");
        go.AddComponent<WheelCollider>();
        var wheel = go.AddComponent<Wheel>();

        host.Step();

        // Only the Wheel component goes; its object and the collider's owner live on, and the
        // error is logged once.
        Assert.Equal(1, host.Logged(Wheel.NoVehicleMessage, LogType.Error));
        Assert.True(wheel.IsDestroyed);
        Assert.Null(go.GetComponent<Wheel>());
        Assert.True(go.IsAlive());
    }

    [Fact]
    public void Resetting_the_vehicle_clears_the_wheels_slip_and_surface()
    {
        var asphalt = new GroundConfig { Caption = "Asphalt" };
        var grass = new GroundConfig { Caption = "Grass", WheelStiffness = 0.5f };
        VehicleFixtures.GroundDetection(asphalt);
        var ground = new GameObject("Grass");
        ground.AddComponent<ObjectGroundEntity>().GroundConfig = grass;
        var collider = ground.AddComponent<BoxCollider>();
        var car = FloatingCar();
        var wheel = car.WheelNamed("RR");
        wheel.PhysicsStep(true, Hit(forwardSlip: 1f, sidewaysSlip: 0.4f, collider: collider), Dt);
        Assert.Same(grass, wheel.CurrentGroundConfig);

        car.ResetVehicle();

        // Nothing steps the host after the reset, so ResetVehicle itself must clear the smoothed
        // slip (0.5 forward, 0.2 sideways) and restore the default surface.
        Assert.Equal(0f, wheel.CurrentForwardSlip);
        Assert.Equal(0f, wheel.CurrentSidewaysSlip);
        Assert.Equal(0f, wheel.SlipNormalized);
        Assert.Same(asphalt, wheel.CurrentGroundConfig);
    }

    [Fact]
    public void The_visible_wheel_follows_suspension_steer_and_camber_only_while_the_car_is_seen()
    {
        VehicleFixtures.Ground();
        var template = VehicleFixtures.CarTemplate();
        template.EditWheels(w => w.MaxSuspensionWheelAngle = 10f);
        var car = VehicleFixtures.SettledCar(host, template);
        var front = car.WheelNamed("FL");
        var rearLeft = car.WheelNamed("RL");
        var rearRight = car.WheelNamed("RR");
        front.SetSteerAngle(20f);
        host.RunSeconds(0.2f);
        // Without a camera the view keeps its initial pose even though the steer angle is already
        // set on the collider.
        Assert.Equal(Vector3.Zero, front.WheelView!.LocalPosition);
        Assert.Equal(Quaternion.Identity, front.WheelView.LocalRotation);

        VehicleFixtures.Camera(new Vector3(0f, 3f, -12f), Vector3.Zero);
        host.RunSeconds(1f);

        // Settled: the view has closed in on the suspension pose below the mount.
        var pose = front.WheelView.Parent!.InverseTransformPoint(front.Position);
        Assert.True(Vector3.Distance(pose, front.WheelView.LocalPosition) < 0.01f, $"view {front.WheelView.LocalPosition}, pose {pose}");
        Assert.True(front.WheelView.LocalPosition.Y < -0.01f);
        var rolling = Vector3.Transform(Vector3.UnitX, front.WheelView.LocalRotation);
        // A yaw of θ takes the X axis to (cos θ, 0, -sin θ), hence the minus sign on Z when
        // reading the angle back.
        Assert.Equal(20f, MathF.Atan2(-rolling.Z, rolling.X) * Mathf.Rad2Deg, 1);

        // The axle tilts by (travel − 0.5) × the maximum angle, mirrored on the left.
        var expected = (rearRight.SuspensionPos - 0.5f) * 10f;
        Assert.Equal(expected, AxleTilt(rearRight), 1);
        Assert.Equal(-(rearLeft.SuspensionPos - 0.5f) * 10f, AxleTilt(rearLeft), 1);
        // Guards against an empty check: at mid travel the tilt is 0 on both sides and the
        // mirroring would go untested. More than 1 degree needs a travel over 0.1 away from 0.5;
        // 0.65 would give 1.5.
        Assert.True(MathF.Abs(expected) > 1f);
    }

    /// <summary>
    /// The height of the rotated unit axle is the sine of its tilt, and yaw about the vertical does
    /// not change it. Positive means the +X end points up.
    /// </summary>
    private static float AxleTilt(Wheel wheel)
    {
        var axle = Vector3.Transform(Vector3.UnitX, wheel.WheelView!.LocalRotation);
        return MathF.Asin(axle.Y) * Mathf.Rad2Deg;
    }
}
